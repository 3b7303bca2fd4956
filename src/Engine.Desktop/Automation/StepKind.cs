namespace Kestrow.Engine.Desktop.Automation;

public enum StepKind { Wait, Tap, Key, Screenshot, Autoplay, Quit, Resize }
