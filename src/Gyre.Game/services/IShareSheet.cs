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
    /// <summary>Puts the text on the clipboard; false when no clipboard could take it.</summary>
    bool SetText(string text);
}

/// <summary>A short message over the game, such as "Copied".</summary>
public interface IScreenNotice
{
    void Show(string message, float seconds);
}
