namespace Kestrow.Engine.Desktop.Automation;

/// <summary>One step of a script; <see cref="Line"/> is its line number in the file.</summary>
public readonly record struct ScriptStep(StepKind Kind, int Line, double Seconds = 0, float X = 0, float Y = 0, Key Key = Key.None, string Path = "", bool On = false, PadButton Pad = PadButton.None);
