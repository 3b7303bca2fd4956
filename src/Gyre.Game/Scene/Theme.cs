using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>The game's palette and type sizes, in one place so every screen matches.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("#17202E");
    public static readonly Color Dot = Color.FromHex("#F4F6FA");
    // The outcome colours cover the whole window: teal against crimson stays apart in lightness (over 2:1)
    // and in hue (blue against yellow-brown) for every kind of colour blindness, white reads on both, and
    // the crimson changes the window's lightness too little to count as a flash.
    public static readonly Color Success = Color.FromHex("#1A94A0");
    public static readonly Color Fail = Color.FromHex("#8A1C2A");
    /// <summary>Vivid red and green for small marks on dark panels (the controller's buttons, the missions marker).</summary>
    public static readonly Color SignalRed = Color.FromHex("#E5484D");
    public static readonly Color SignalGreen = Color.FromHex("#2DBE7A");
    /// <summary>Dark ink for captions and icons on light or bright plates (the amber buttons).</summary>
    public static readonly Color Ink = Color.FromHex("#17202E");

    public static readonly Color Panel = Color.FromHex("#222D40");
    public static readonly Color PanelLight = Color.FromHex("#2E3B52");
    public static readonly Color Accent = Color.FromHex("#FFB547");
    public static readonly Color AccentDark = Color.FromHex("#D9892B");
    /// <summary>The plate of the chosen row in a list: amber, dark enough for white captions.</summary>
    public static readonly Color Selected = Color.FromHex("#A05C0C");
    public static readonly Color TextLight = Color.FromHex("#F4F6FA");
    public static readonly Color TextDim = Color.FromHex("#9AA7BD");
    public static readonly Color Button = Color.FromHex("#34445E");

    /// <summary>The caption or icon colour for a plate of colour <paramref name="plate"/>: light or dark ink, whichever stands out more.</summary>
    public static Color InkOn(Color plate) => Contrast.Ratio(TextLight, plate) >= Contrast.Ratio(Ink, plate) ? TextLight : Ink;

    public const float TitleSize = 96;
    public const float HeadingSize = 44;
    public const float BodySize = 34;
    public const float ButtonTextSize = 34;
    /// <summary>No text is shrunk to fit below this (canvas units): 9 px in a 540 × 960 window, and in step with the window at any other size.</summary>
    public const float ReadableTextSize = 12;
}
