namespace Kestrow.Engine.Desktop.Automation;

/// <summary>A script line that cannot be understood.</summary>
public sealed class ScriptFormatException(int line, string text, string reason)
    : FormatException($"Script line {line}: {reason}: \"{text}\"")
{
    public int Line { get; } = line;
    public string Text { get; } = text;
}
