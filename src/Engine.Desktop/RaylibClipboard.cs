using Raylib_cs;

namespace Kestrow.Engine.Desktop;

/// <summary>
/// raylib's clipboard. Under X11 the window owns the selection and answers other programs' requests while
/// its events are polled, so no helper program is needed; the text is gone once the window closes.
/// </summary>
public sealed class RaylibClipboard : IPlatformClipboard
{
    public bool SetText(string text)
    {
        Raylib.SetClipboardText(text);
        // The library reports nothing; reading back tells whether the window really holds the text now.
        return string.Equals(GetText(), text, StringComparison.Ordinal);
    }

    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }
}
