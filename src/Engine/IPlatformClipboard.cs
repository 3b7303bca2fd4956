namespace Kestrow.Engine;

/// <summary>
/// The window system's own clipboard, as the host's window library offers it. Main thread only: the host
/// serves the text to other programs from its frame loop.
/// </summary>
public interface IPlatformClipboard
{
    /// <summary>Puts the text on the clipboard; false when the window system did not take it.</summary>
    bool SetText(string text);
    /// <summary>What the clipboard holds now, or null when it holds no text.</summary>
    string? GetText();
}
