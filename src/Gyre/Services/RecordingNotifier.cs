namespace Kestrow.Gyre.Services.Desktop;

/// <summary>A notifier of the game's own for headless runs and tests: remembers what it showed.</summary>
public sealed class RecordingNotifier : IDesktopNotifier
{
    public bool IsAvailable { get; set; } = true;
    public List<(string Title, string Text)> Shown { get; } = new();

    public IPendingPopup? Show(string appName, string title, string text)
    {
        if (!IsAvailable) return null;
        Shown.Add((title, text));
        return Done.Instance;
    }

    private sealed class Done : IPendingPopup
    {
        public static readonly Done Instance = new();
        public bool? Result => true;
    }
}
