/*
 * Paints three medals from one recipe: All pairs a name with a delegate that passes Medal its own
 * Tone of four colours, while the ribbon colours stay the same. Medal works from back to front,
 * with ribbon, discs, star and gloss in that order, so later shapes hide what lies beneath them.
 */
using SkiaSharp;
using static Kestrow.Gyre.ContentGen.Art.Draw;

namespace Kestrow.Gyre.ContentGen.Art;

/// <summary>Full-colour mission medals: a ribbon behind a rimmed disc with an embossed star.</summary>
public static class Medals
{
    private sealed record Tone(SKColor Rim, SKColor Face, SKColor Light, SKColor Star);

    public static IReadOnlyList<(string Name, Action<SKCanvas> Draw)> All { get; } =
    [
        ("medal_bronze", c => Medal(c, new Tone(new(0xFF9C5A2B), new(0xFFCD8548), new(0xFFE8A86C), new(0xFFF6CB98)))),
        ("medal_silver", c => Medal(c, new Tone(new(0xFF8E99A6), new(0xFFC3CCD6), new(0xFFE2E8EE), new(0xFFF7F9FB)))),
        ("medal_gold", c => Medal(c, new Tone(new(0xFFD08A12), new(0xFFF4B630), new(0xFFFFD45E), new(0xFFFFF0B3)))),
    ];

    private static void Medal(SKCanvas c, Tone tone)
    {
        var blue = new SKColor(0xFF3B78DB);
        var blueDark = new SKColor(0xFF2B5CB0);
        var red = new SKColor(0xFFE4484E);
        var redDark = new SKColor(0xFFB8333A);

        // Ribbon: two crossing straps, each with a darker inner half for a hint of fold.
        using (var left = Polygon(new(26, 4), new(56, 4), new(80, 62), new(50, 62)))
        using (var leftFold = Polygon(new(41, 4), new(56, 4), new(80, 62), new(65, 62)))
        using (var right = Polygon(new(102, 4), new(72, 4), new(48, 62), new(78, 62)))
        using (var rightFold = Polygon(new(87, 4), new(72, 4), new(48, 62), new(63, 62)))
        using (var pBlue = Fill(blue))
        using (var pBlueDark = Fill(blueDark))
        using (var pRed = Fill(red))
        using (var pRedDark = Fill(redDark))
        {
            c.DrawPath(left, pBlue);
            c.DrawPath(leftFold, pBlueDark);
            // Red goes over blue where the straps cross. The rim disc, whose top is at y 40, later
            // hides the ribbon's ends at 62.
            c.DrawPath(right, pRed);
            c.DrawPath(rightFold, pRedDark);
        }

        const float cx = 64, cy = 82;
        using var rim = Fill(tone.Rim);
        c.DrawCircle(cx, cy, 42, rim);
        using var face = Fill(tone.Face);
        c.DrawCircle(cx, cy, 34, face);
        using var edge = Stroke(3, tone.Light);
        c.DrawCircle(cx, cy, 30, edge);

        var pts = new SKPoint[10];
        // The star is centred 1.5 low because its lower tips reach about 15.4 below its centre
        // against 19 above, which would otherwise make it look too high.
        for (var i = 0; i < 10; i++)
            pts[i] = Polar(cx, cy + 1.5f, i % 2 == 0 ? 19 : 8.5f, -90f + i * 36f);
        using var star = Polygon(pts);
        using var starFill = CornerFill(2, tone.Star);
        c.DrawPath(star, starFill);

        // A soft highlight on the upper left of the rim.
        using var gloss = Stroke(4, Alpha(SKColors.White, 110));
        // Radius 38 is midway across the visible rim, which runs from 34 to 42, so the 4-wide
        // stroke stays inside it.
        c.DrawArc(new SKRect(cx - 38, cy - 38, cx + 38, cy + 38), 200, 55, false, gloss);
    }
}
