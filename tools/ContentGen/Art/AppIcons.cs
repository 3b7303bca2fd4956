/*
 * Draws four full-colour icons as vector recipes on a 128 by 128 canvas that the caller supplies.
 * A caller takes a name and a delegate from All, and nothing is painted until the delegate runs.
 * The recipes start with Background, which fills a rounded square and leaves the canvas clipped to
 * it, so later shapes may run past the edge and are trimmed. Bubble and Tile are shared shapes
 * placed by their centre. Rotations and extra clips sit between Save and Restore so they do not
 * affect the next shape.
 */
using Kestrow.Gyre.ContentGen.Sound;
using SkiaSharp;
using static Kestrow.Gyre.ContentGen.Art.Draw;

namespace Kestrow.Gyre.ContentGen.Art;

/// <summary>Icons for the studio's other (made-up) games shown in the cross-promotion list.</summary>
public static class AppIcons
{
    public static IReadOnlyList<(string Name, Action<SKCanvas> Draw)> All { get; } =
    [
        ("app_pipburst", Pipburst),
        ("app_tilefall", Tilefall),
        ("app_orbitron", Orbitron),
        ("app_wordmoss", Wordmoss),
    ];

    private static readonly SKRect Full = new(0, 0, 128, 128);

    /// <summary>
    /// Call this before any other drawing. The clip it sets has to outlast the method, so it is not
    /// undone here; a Save and Restore around the body would lose it.
    /// </summary>
    private static void Background(SKCanvas c, SKColor color)
    {
        using var bg = Fill(color);
        c.DrawRoundRect(Full, 28, 28, bg);
        // Everything after this stays inside the rounded square.
        using var clip = new SKPath();
        clip.AddRoundRect(Full, 28, 28);
        c.ClipPath(clip, antialias: true);
    }

    private static void Bubble(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var body = Fill(color);
        c.DrawCircle(x, y, r, body);
        // The rim is 8% of the radius wide, and pulling its centre line in by 4% puts its outer
        // edge on the body's edge. For r = 31 that is 2.48 wide at radius 29.76. Below r = 25 the
        // minimum width of 2 takes over.
        using var rim = Stroke(MathF.Max(2f, r * 0.08f), Alpha(SKColors.White, 150));
        c.DrawCircle(x, y, r - r * 0.04f, rim);
        using var shine = Fill(Alpha(SKColors.White, 215));
        c.Save();
        c.RotateDegrees(-35, x - r * 0.38f, y - r * 0.4f);
        c.DrawOval(x - r * 0.38f, y - r * 0.4f, r * 0.26f, r * 0.15f, shine);
        c.Restore();
    }

    private static void Pipburst(SKCanvas c)
    {
        Background(c, new SKColor(0xFF7B4DFF));
        Bubble(c, 58, 70, 31, new SKColor(0xFFFF5DA2));
        Bubble(c, 96, 40, 18, new SKColor(0xFFFFD23F));
        Bubble(c, 98, 94, 13, new SKColor(0xFF3DDC97));
        Bubble(c, 34, 30, 10, new SKColor(0xFF4CC9F0));

        // A popped bubble: a ring of short sparks.
        using var spark = Stroke(4, SKColors.White);
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f + 22.5f;
            c.DrawLine(Polar(26, 104, 7, a), Polar(26, 104, 13, a), spark);
        }
    }

    private static void Tile(SKCanvas c, float cx, float cy, float size, float degrees, SKColor color)
    {
        c.Save();
        c.RotateDegrees(degrees, cx, cy);
        var rect = new SKRect(cx - size / 2, cy - size / 2, cx + size / 2, cy + size / 2);
        using var fill = Fill(color);
        c.DrawRoundRect(rect, 6, 6, fill);
        using var top = Fill(Alpha(SKColors.White, 70));
        // The highlight's height follows the tile: for size 28 it runs from 4 to 10.64 below the
        // top edge. A size has to stay above about 10.5 for it to have any height.
        c.DrawRoundRect(new SKRect(rect.Left + 4, rect.Top + 4, rect.Right - 4, rect.Top + size * 0.38f), 4, 4, top);
        c.Restore();
    }

    private static void Tilefall(SKCanvas c)
    {
        Background(c, new SKColor(0xFF1E88E5));
        using var streak = Stroke(4, Alpha(SKColors.White, 120));
        c.DrawLine(36, 10, 36, 20, streak);
        c.DrawLine(48, 6, 48, 22, streak);
        c.DrawLine(80, 6, 80, 12, streak);
        c.DrawLine(92, 2, 92, 12, streak);

        Tile(c, 44, 48, 28, -14, new SKColor(0xFFFFEE58));
        Tile(c, 86, 36, 26, 18, new SKColor(0xFFFF5A5F));
        Tile(c, 32, 102, 28, 0, new SKColor(0xFF66BB6A));
        Tile(c, 64, 102, 28, 0, new SKColor(0xFFB45CD6));
        Tile(c, 96, 102, 28, 0, new SKColor(0xFFFFA726));
        Tile(c, 96, 70, 28, 0, new SKColor(0xFF4DD0E1));
    }

    private static void Orbitron(SKCanvas c)
    {
        Background(c, new SKColor(0xFF161B45));
        var rng = new Xorshift(0x0B17u);
        using var star = Fill(SKColors.White);
        for (var i = 0; i < 18; i++)
        {
            // A star takes four numbers in the order x, y, opacity, radius, so an added or
            // reordered call changes the stars that follow. For units from 0 to 1, positions stay
            // within 8 to 120 and opacity tops out at 255, the limit of a byte.
            var x = 8 + rng.NextUnit() * 112;
            var y = 8 + rng.NextUnit() * 112;
            star.Color = Alpha(SKColors.White, (byte)(110 + rng.NextUnit() * 145));
            c.DrawCircle(x, y, 0.8f + rng.NextUnit() * 1.4f, star);
        }

        const float cx = 64, cy = 64, tilt = -22;
        var orbitColor = new SKColor(0xFF7FDBFF);
        using var orbit = Stroke(4, orbitColor);

        // Back half of the orbit first, then the planet, then the front half over it.
        c.Save();
        c.RotateDegrees(tilt, cx, cy);
        // Clipping after the rotation makes the cut follow the orbit's long axis instead of the
        // horizontal. The other three sides lie 128 from the centre, beyond the canvas corners at
        // about 90.5, so they trim nothing.
        c.ClipRect(new SKRect(-64, -64, 192, cy));
        c.DrawOval(cx, cy, 52, 16, orbit);
        c.Restore();

        using var planet = Fill(new SKColor(0xFFFF8A3D));
        c.DrawCircle(cx, cy, 27, planet);
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(cx, cy, 27);
            c.ClipPath(clip, antialias: true);
        }
        using var band = Fill(new SKColor(0xFFE0612A));
        c.RotateDegrees(tilt, cx, cy);
        c.DrawRect(new SKRect(cx - 30, cy - 4, cx + 30, cy + 7), band);
        c.DrawRect(new SKRect(cx - 30, cy + 14, cx + 30, cy + 18), band);
        c.Restore();
        using var shine = Fill(Alpha(SKColors.White, 90));
        c.DrawCircle(cx - 10, cy - 11, 7, shine);

        c.Save();
        c.RotateDegrees(tilt, cx, cy);
        c.ClipRect(new SKRect(-64, cy, 192, 192));
        c.DrawOval(cx, cy, 52, 16, orbit);
        var moonAngle = 62f * MathF.PI / 180f;
        using var moon = Fill(new SKColor(0xFFE6F8FF));
        // The angle is the ellipse's parameter and puts the moon near (88.4, 78.1) before the
        // tilt. With radius 7 its top is at about 71.1, clear of the clip edge at 64; an angle of
        // 0 or 180 would cut it in half.
        c.DrawCircle(cx + 52 * MathF.Cos(moonAngle), cy + 16 * MathF.Sin(moonAngle), 7, moon);
        c.Restore();
    }

    private static void Wordmoss(SKCanvas c)
    {
        Background(c, new SKColor(0xFF1E9C5E));
        using var leaf = new SKPath();
        leaf.MoveTo(24, 106);
        leaf.CubicTo(14, 58, 52, 18, 108, 20);
        leaf.CubicTo(112, 74, 74, 112, 24, 106);
        leaf.Close();
        using var leafFill = Fill(new SKColor(0xFFB4EC6E));
        c.DrawPath(leaf, leafFill);
        using var stem = Stroke(6, new SKColor(0xFFB4EC6E));
        c.DrawLine(26, 104, 14, 116, stem);
        using var vein = Stroke(3, new SKColor(0xFF8FD14F));
        // The vein stops short of the letter so the two don't fight.
        c.DrawLine(30, 100, 44, 86, vein);
        c.DrawLine(86, 42, 100, 28, vein);

        // Size 52 is an upper bound, since CenteredText shrinks an outline wider than 46. This
        // recipe needs the font file, and Fonts throws when it is missing.
        using var letter = Fonts.CenteredText("W", 52, 64, 64, 46);
        using var ink = Fill(new SKColor(0xFF14603A));
        c.DrawPath(letter, ink);
    }
}
