using SkiaSharp;
using static Kestrow.Gyre.ContentGen.Art.Draw;

namespace Kestrow.Gyre.ContentGen.Art;

/// <summary>Language badges: the language code in white capitals on a coloured disc (deliberately not country flags).</summary>
public static class LanguageBadges
{
    public const int Size = 96;

    public static void DrawBadge(SKCanvas c, string code, int index)
    {
        using var disc = Fill(HueFor(index));
        c.DrawCircle(48, 48, 47, disc);
        using var ring = Stroke(2, Alpha(SKColors.White, 70));
        c.DrawCircle(48, 48, 41, ring);
        using var text = Fonts.CenteredText(code.ToUpperInvariant(), 40, 48, 48, 66);
        using var ink = Fill(SKColors.White);
        c.DrawPath(text, ink);
    }

    /// <summary>
    /// Spreads the languages over the colour wheel, leaving out the yellow-olive band where white text cannot
    /// be read without the colour turning muddy. Slots are visited 13 apart so neighbours in the list never look
    /// alike; light colours are darkened until white text on them reaches 4.5:1 (the letters are small text at
    /// the smallest window).
    /// </summary>
    /// <summary>The lightest disc white reaches 4.5:1 on: (1 + 0.05) / 4.5 − 0.05.</summary>
    private const double MaxLuminance = 0.18;

    public static SKColor HueFor(int index)
    {
        const int count = 34;
        const float gapStart = 34f, gapEnd = 90f;
        var slot = index * 13 % count;
        var hue = slot * (360f - (gapEnd - gapStart)) / count + 2f;
        if (hue >= gapStart) hue += gapEnd - gapStart;
        var light = 54f;
        SKColor color;
        do
        {
            color = SKColor.FromHsl(hue % 360f, 72f, light);
            light -= 1f;
        } while (Luminance(color) > MaxLuminance && light > 20f);
        return color;
    }

    private static double Luminance(SKColor c)
    {
        static double Lin(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(c.Red) + 0.7152 * Lin(c.Green) + 0.0722 * Lin(c.Blue);
    }
}
