/*
 * Draws white glyphs as vector recipes whose literal coordinates assume a 128 by 128 canvas. A
 * caller picks a delegate from All and runs it on a cleared canvas with an alpha channel. Holes
 * and cut-out marks come from Eraser paints, which clear pixels already there, so a solid shape
 * has to be drawn before the marks cut from it. Speaker, Badge and StarPath hold shapes that some
 * of the recipes build on.
 */
using SkiaSharp;
using static Kestrow.Gyre.ContentGen.Art.Draw;

namespace Kestrow.Gyre.ContentGen.Art;

/// <summary>
/// White 128 x 128 glyphs on transparency. The game tints them at draw time, so only shape and coverage matter.
/// </summary>
public static class GlyphIcons
{
    /// <summary>
    /// The recipes do not read this, so changing it alone would not rescale them.
    /// </summary>
    public const int Size = 128;

    public static IReadOnlyList<(string Name, Action<SKCanvas> Draw)> All { get; } =
    [
        ("play", PlayIcon),
        ("gear", Gear),
        ("home", Home),
        ("sound_on", SoundOn),
        ("sound_off", SoundOff),
        ("language", Globe),
        ("share", Share),
        ("star", Star),
        ("social_f", SocialF),
        ("social_t", SocialT),
        ("social_music", SocialMusic),
        ("next", Next),
        ("prev", Prev),
        ("close", Close),
        ("missions", Target),
        ("unlock", Unlock),
        ("video", Video),
        ("more", More),
        ("privacy", Shield),
        ("bubbles", Bubbles),
        ("circle", Circle),
        ("ring", Ring),
        ("rounded", Rounded),
    ];

    private static void PlayIcon(SKCanvas c)
    {
        // The 14-wide stroke adds 7 all round, so the painted triangle spans x 41 to 107.
        using var tri = Polygon(new(48, 34), new(48, 94), new(100, 64));
        using var p = RoundedFill(14, White);
        c.DrawPath(tri, p);
    }

    private static void Gear(SKCanvas c)
    {
        const int teeth = 8;
        const float tip = 56, root = 42;
        var pts = new List<SKPoint>();
        for (var k = 0; k < teeth; k++)
        {
            // Teeth are 45 degrees apart, starting straight up. A tooth ends at a + 14 and the
            // next begins at a + 31, so the three valley points fall at a + 18.25, a + 22.5 and a
            // + 26.75. The 45f in that step is 360 / teeth written out and must change with it.
            var a = k * 360f / teeth - 90f;
            pts.Add(Polar(64, 64, root, a - 14f));
            pts.Add(Polar(64, 64, tip, a - 8f));
            pts.Add(Polar(64, 64, tip, a + 8f));
            pts.Add(Polar(64, 64, root, a + 14f));
            // A few points along the valley keep the root round.
            for (var s = 1; s < 4; s++)
                pts.Add(Polar(64, 64, root, a + 14f + s * (45f - 28f) / 4f));
        }
        using var body = Polygon([.. pts]);
        using var fill = CornerFill(3.5f, White);
        c.DrawPath(body, fill);
        using var hole = Eraser(Fill(White));
        c.DrawCircle(64, 64, 17, hole);
    }

    private static void Home(SKCanvas c)
    {
        using var house = Polygon(
            new(64, 18), new(112, 60), new(98, 60), new(98, 108),
            new(30, 108), new(30, 60), new(16, 60));
        using var fill = CornerFill(6, White);
        c.DrawPath(house, fill);
        using var door = Eraser(Fill(White));
        // The door ends at 112, below the wall's base at 108, so the opening cuts through the
        // bottom edge and leaves no sill.
        c.DrawRoundRect(new SKRect(54, 78, 74, 112), 5, 5, door);
    }

    private static void Speaker(SKCanvas c, float dx)
    {
        using var body = Polygon(
            new(20 + dx, 50), new(40 + dx, 50), new(64 + dx, 28),
            new(64 + dx, 100), new(40 + dx, 78), new(20 + dx, 78));
        using var fill = CornerFill(5, White);
        c.DrawPath(body, fill);
    }

    private static void SoundOn(SKCanvas c)
    {
        Speaker(c, 2);
        using var wave = Stroke(9, White);
        // Both arcs are centred on (66, 64), the speaker's front edge after its shift of 2, and
        // their sweeps are symmetrical about the horizontal: -42 to 42 and -45 to 45.
        c.DrawArc(new SKRect(66 - 20, 64 - 20, 66 + 20, 64 + 20), -42, 84, false, wave);
        c.DrawArc(new SKRect(66 - 38, 64 - 38, 66 + 38, 64 + 38), -45, 90, false, wave);
    }

    private static void SoundOff(SKCanvas c)
    {
        Speaker(c, 2);
        using var x = Stroke(9, White);
        c.DrawLine(82, 52, 106, 76, x);
        c.DrawLine(106, 52, 82, 76, x);
    }

    private static void Globe(SKCanvas c)
    {
        const float r = 46;
        using var line = Stroke(7, White);
        c.Save();
        using (var clip = new SKPath())
        {
            // The grid lines run past the circle and this clip trims them. The rim comes after
            // Restore, because the clip would remove the outer half of its stroke, and it covers
            // the cut ends.
            clip.AddCircle(64, 64, r);
            c.ClipPath(clip, antialias: true);
        }
        c.DrawOval(64, 64, 20, r, line);
        c.DrawLine(64, 10, 64, 118, line);
        c.DrawLine(10, 64, 118, 64, line);
        c.DrawLine(10, 40, 118, 40, line);
        c.DrawLine(10, 88, 118, 88, line);
        c.Restore();
        using var rim = Stroke(8, White);
        c.DrawCircle(64, 64, r, rim);
    }

    private static void Share(SKCanvas c)
    {
        using var line = Stroke(8, White);
        c.DrawLine(40, 64, 88, 34, line);
        c.DrawLine(40, 64, 88, 94, line);
        using var dot = Fill(White);
        c.DrawCircle(88, 34, 15, dot);
        c.DrawCircle(40, 64, 15, dot);
        c.DrawCircle(88, 94, 15, dot);
    }

    private static SKPath StarPath(float cx, float cy, float outer, float inner)
    {
        // Even points use the outer radius and odd ones the inner, 36 degrees apart from the top
        // tip. The caller owns the returned path and disposes it.
        var pts = new SKPoint[10];
        for (var i = 0; i < 10; i++)
            pts[i] = Polar(cx, cy, i % 2 == 0 ? outer : inner, -90f + i * 36f);
        return Polygon(pts);
    }

    private static void Star(SKCanvas c)
    {
        // The centre sits at 69 because an upright star reaches less far down than up: before
        // rounding, its tips span y 15 to about 112.7, with the middle near 64.
        using var star = StarPath(64, 69, 54, 25);
        using var fill = CornerFill(6, White);
        c.DrawPath(star, fill);
    }

    private static void Badge(SKCanvas c)
    {
        using var fill = Fill(White);
        c.DrawRoundRect(new SKRect(12, 12, 116, 116), 28, 28, fill);
    }

    private static void SocialF(SKCanvas c)
    {
        Badge(c);
        // Eraser switches the blend mode on the paint it is given and returns that same paint, so
        // one using is enough. White has no effect on the result: the strokes clear the badge, and
        // where they overlap it simply stays clear.
        using var pen = Eraser(Stroke(14, White));
        using var f = new SKPath();
        f.MoveTo(62, 100);
        f.LineTo(62, 54);
        f.CubicTo(62, 40, 70, 33, 84, 33);
        c.DrawPath(f, pen);
        c.DrawLine(46, 62, 80, 62, pen);
    }

    private static void SocialT(SKCanvas c)
    {
        Badge(c);
        using var pen = Eraser(Stroke(14, White));
        using var t = new SKPath();
        t.MoveTo(58, 30);
        t.LineTo(58, 78);
        t.CubicTo(58, 91, 65, 97, 82, 97);
        c.DrawPath(t, pen);
        c.DrawLine(42, 52, 82, 52, pen);
    }

    private static void SocialMusic(SKCanvas c)
    {
        Badge(c);
        using var pen = Eraser(Stroke(7, White));
        c.DrawLine(56, 84, 56, 42, pen);
        c.DrawLine(88, 78, 88, 36, pen);
        using var beam = Eraser(RoundedFill(4, White));
        using (var b = Polygon(new(54, 38), new(90, 30), new(90, 44), new(54, 52)))
            c.DrawPath(b, beam);
        using var head = Eraser(Fill(White));
        // The heads are centred 9 left of the stems at x 56 and 88, within their half-width of 12,
        // so head and stem join up.
        foreach (var (x, y) in new[] { (47f, 86f), (79f, 80f) })
        {
            c.Save();
            c.RotateDegrees(-20, x, y);
            c.DrawOval(x, y, 12, 9, head);
            c.Restore();
        }
    }

    private static void Next(SKCanvas c)
    {
        using var pen = Stroke(14, White);
        using var p = new SKPath();
        p.MoveTo(50, 30);
        p.LineTo(84, 64);
        p.LineTo(50, 98);
        c.DrawPath(p, pen);
    }

    /// <summary>
    /// Mirror image of Next about x = 64: 50 becomes 78 and 84 becomes 44. Change the two together.
    /// </summary>
    private static void Prev(SKCanvas c)
    {
        using var pen = Stroke(14, White);
        using var p = new SKPath();
        p.MoveTo(78, 30);
        p.LineTo(44, 64);
        p.LineTo(78, 98);
        c.DrawPath(p, pen);
    }

    private static void Close(SKCanvas c)
    {
        using var pen = Stroke(14, White);
        c.DrawLine(36, 36, 92, 92, pen);
        c.DrawLine(92, 36, 36, 92, pen);
    }

    private static void Target(SKCanvas c)
    {
        using var ring = Stroke(10, White);
        c.DrawCircle(64, 64, 49, ring);
        c.DrawCircle(64, 64, 29, ring);
        using var dot = Fill(White);
        c.DrawCircle(64, 64, 11, dot);
    }

    private static void Unlock(SKCanvas c)
    {
        using var shackle = Stroke(10, White);
        using var s = new SKPath();
        s.MoveTo(44, 62);
        s.LineTo(44, 36);
        // The half circle runs over the top from (44, 36) to (84, 36). The right leg then stops at
        // 42, or 47 with its cap, well above the body at 58, which makes the lock look open; the
        // left leg runs into the body.
        s.ArcTo(new SKRect(44, 16, 84, 56), 180, 180, false);
        s.LineTo(84, 42);
        c.DrawPath(s, shackle);
        using var body = Fill(White);
        c.DrawRoundRect(new SKRect(26, 58, 102, 112), 12, 12, body);
        using var hole = Eraser(Fill(White));
        c.DrawCircle(64, 80, 8, hole);
        c.DrawRoundRect(new SKRect(60, 82, 68, 98), 3, 3, hole);
    }

    private static void Video(SKCanvas c)
    {
        using var frame = Stroke(9, White);
        c.DrawRoundRect(new SKRect(16, 28, 112, 100), 18, 18, frame);
        using var tri = Polygon(new(54, 46), new(54, 82), new(84, 64));
        using var fill = RoundedFill(6, White);
        c.DrawPath(tri, fill);
    }

    private static void More(SKCanvas c)
    {
        using var fill = Fill(White);
        foreach (var x in new[] { 18f, 70f })
            foreach (var y in new[] { 18f, 70f })
                c.DrawRoundRect(new SKRect(x, y, x + 40, y + 40), 11, 11, fill);
    }

    private static void Shield(SKCanvas c)
    {
        using var p = new SKPath();
        p.MoveTo(64, 14);
        p.LineTo(106, 29);
        p.LineTo(106, 60);
        p.CubicTo(106, 87, 88, 104, 64, 116);
        // The left side repeats the right with x replaced by 128 - x, so a change to one needs the
        // same on the other.
        p.CubicTo(40, 104, 22, 87, 22, 60);
        p.LineTo(22, 29);
        p.Close();
        using var fill = CornerFill(7, White);
        c.DrawPath(p, fill);
        using var tick = Eraser(Stroke(10, White));
        using var t = new SKPath();
        t.MoveTo(46, 64);
        t.LineTo(59, 77);
        t.LineTo(83, 51);
        c.DrawPath(t, tick);
    }

    private static void Bubbles(SKCanvas c)
    {
        using var ring = Stroke(8, White);
        using var shine = Stroke(6, White);
        foreach (var (x, y, r) in new[] { (47f, 76f, 30f), (93f, 38f, 18f), (97f, 92f, 10f) })
        {
            c.DrawCircle(x, y, r, ring);
            // The bubble of radius 10 has its ring's inner edge at 6, while a shine at radius 5.8
            // and 6 wide would reach 8.8 and merge with it.
            if (r > 12)
            {
                var k = r * 0.58f;
                c.DrawArc(new SKRect(x - k, y - k, x + k, y + k), 195, 60, false, shine);
            }
        }
    }

    private static void Circle(SKCanvas c)
    {
        using var fill = Fill(White);
        c.DrawCircle(64, 64, 64, fill);
    }

    private static void Ring(SKCanvas c)
    {
        using var pen = Stroke(10, White);
        // Radius 59 plus half the stroke reaches 64, the same outer edge as Circle.
        c.DrawCircle(64, 64, 59, pen);
    }

    private static void Rounded(SKCanvas c)
    {
        using var fill = Fill(White);
        c.DrawRoundRect(new SKRect(0, 0, 128, 128), 28, 28, fill);
    }
}
