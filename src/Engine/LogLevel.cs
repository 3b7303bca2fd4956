/*
 * Ranks log messages by severity, with Info as the zero default.
 */
namespace Kestrow.Engine;

public enum LogLevel { Info, Warning, Error }
