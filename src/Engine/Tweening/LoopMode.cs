/*
 * Selects whether later cycles replay, alternate direction or accumulate the span.
 */
namespace Kestrow.Engine.Tweening;

public enum LoopMode { Restart = 0, Yoyo = 1, Incremental = 2 }
