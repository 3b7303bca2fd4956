using Kestrow.Engine.Rendering;

namespace Kestrow.Gyre.Services;

/// <summary>The system's share sheet: hands a text or a picture to whatever the player shares with.</summary>
public interface IShareSheet
{
    void ShareText(string text);
    void ShareImage(Texture picture);
}

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    /// <summary>
    /// Puts the text on the clipboard. <paramref name="done"/> is told on the main thread whether the text is
    /// there, once that is known: at once, or a few frames later when a helper program does the copying.
    /// </summary>
    void SetText(string text, Action<bool> done);
}

/// <summary>A short message over the game, such as "Copied".</summary>
public interface IScreenNotice
{
    void Show(string message, float seconds);
    /// <summary>Takes the message away before its time.</summary>
    void Dismiss();
}
