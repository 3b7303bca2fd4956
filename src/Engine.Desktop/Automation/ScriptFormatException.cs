namespace Kestrow.Engine.Desktop.Automation;

/// <summary>A script line that cannot be understood (line 0: the script as a whole).</summary>
public sealed class ScriptFormatException(int line, string text, string reason)
    : FormatException(line > 0 ? $"Script line {line}: {reason}: \"{text}\"" : $"Script: {reason}.")
{
    public int Line { get; } = line;
    public string Text { get; } = text;
}
