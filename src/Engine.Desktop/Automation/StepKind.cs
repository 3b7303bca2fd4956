/*
 * Selects what ScriptRunner does with a step and which fields it reads.
 */
namespace Kestrow.Engine.Desktop.Automation;

public enum StepKind { Wait, Tap, Key, Pad, Screenshot, Autoplay, Quit, Resize, Click }
