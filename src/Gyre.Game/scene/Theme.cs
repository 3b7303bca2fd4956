using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>The game's palette and type sizes, in one place so every screen matches.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("#17202E");
    /// <summary>
    /// Equals TextLight but is set separately, so the centre ball can change without recolouring
    /// labels.
    /// </summary>
    public static readonly Color Dot = Color.FromHex("#F4F6FA");
    public static readonly Color Success = Color.FromHex("#2DBE7A");
    public static readonly Color Fail = Color.FromHex("#E5484D");

    public static readonly Color Panel = Color.FromHex("#222D40");
    public static readonly Color PanelLight = Color.FromHex("#2E3B52");
    public static readonly Color Accent = Color.FromHex("#FFB547");
    public static readonly Color AccentDark = Color.FromHex("#D9892B");
    public static readonly Color TextLight = Color.FromHex("#F4F6FA");
    public static readonly Color TextDim = Color.FromHex("#9AA7BD");
    public static readonly Color Button = Color.FromHex("#34445E");

    public const float TitleSize = 96;
    public const float HeadingSize = 44;
    public const float BodySize = 34;
    public const float ButtonTextSize = 34;
    /// <summary>No text is shrunk to fit below this (canvas units): 9 px in a 540 × 960 window, and in step with the window at any other size.</summary>
    public const float ReadableTextSize = 12;
}
