using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// Filled shapes with a one-pixel soft edge, so they look smooth whether or not the display gives
/// multisampling. Each shape is a polygon whose rim fades from full to no alpha across one pixel.
/// Coordinates are raylib's (y down).
/// </summary>
public static class SmoothShapes
{
    private const float Feather = 0.5f;
    [ThreadStatic] private static List<Vector2>? _pts;

    private static List<Vector2> Points()
    {
        var p = _pts ??= new List<Vector2>(256);
        p.Clear();
        return p;
    }

    /// <summary>Segments for an arc of this radius (pixels) and sweep, fine enough to look round.</summary>
    public static int ArcSegments(float radius, float sweepDegrees = 360)
    {
        int full = Math.Clamp((int)(MathF.Sqrt(MathF.Max(radius, 0.5f)) * 8), 12, 256);
        return Math.Max(2, (int)MathF.Ceiling(full * sweepDegrees / 360));
    }

    public static void Circle(Vector2 c, float radius, RlColor col) => Ellipse(c, radius, radius, col);

    public static void Ellipse(Vector2 c, float rx, float ry, RlColor col)
    {
        if (rx <= 0 || ry <= 0 || col.A == 0) return;
        var pts = Points();
        int n = ArcSegments(MathF.Max(rx, ry));
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            pts.Add(new Vector2(c.X + MathF.Cos(a) * rx, c.Y + MathF.Sin(a) * ry));
        }
        Convex(pts, c, col);
    }

    /// <summary>A rectangle of size w x h whose point <paramref name="origin"/> (from its top-left) sits at <paramref name="at"/>, turned by <paramref name="degrees"/> clockwise.</summary>
    public static void Rectangle(Vector2 at, float w, float h, Vector2 origin, float degrees, RlColor col)
    {
        if (col.A == 0 || w <= 0 || h <= 0) return;
        // Hairlines keep a one-pixel body and fade by their true width.
        if (w < 1) { col.A = (byte)(col.A * w); origin.X /= w; w = 1; }
        if (h < 1) { col.A = (byte)(col.A * h); origin.Y /= h; h = 1; }
        float r = degrees * MathF.PI / 180, cs = MathF.Cos(r), sn = MathF.Sin(r);
        Vector2 P(float x, float y)
        {
            float dx = x - origin.X, dy = y - origin.Y;
            return new Vector2(at.X + dx * cs - dy * sn, at.Y + dx * sn + dy * cs);
        }
        var pts = Points();
        pts.Add(P(0, 0)); pts.Add(P(w, 0)); pts.Add(P(w, h)); pts.Add(P(0, h));
        Convex(pts, P(w / 2, h / 2), col);
    }

    /// <summary>An axis-aligned rectangle with rounded corners (radius in pixels).</summary>
    public static void RoundedRectangle(float x, float y, float w, float h, float radius, RlColor col)
    {
        if (col.A == 0 || w <= 0 || h <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        if (radius < 0.5f) { Rectangle(new Vector2(x, y), w, h, Vector2.Zero, 0, col); return; }
        var pts = Points();
        int n = ArcSegments(radius, 90);
        void Arc(float cx, float cy, float start)
        {
            for (int i = 0; i <= n; i++)
            {
                float a = (start + 90f * i / n) * MathF.PI / 180;
                pts.Add(new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius));
            }
        }
        Arc(x + w - radius, y + h - radius, 0);
        Arc(x + radius, y + h - radius, 90);
        Arc(x + radius, y + radius, 180);
        Arc(x + w - radius, y + radius, 270);
        Convex(pts, new Vector2(x + w / 2, y + h / 2), col);
    }

    /// <summary>An annulus between two radii, soft on both edges.</summary>
    public static void Ring(Vector2 c, float inner, float outer, RlColor col)
    {
        if (col.A == 0 || outer <= 0) return;
        inner = Math.Clamp(inner, 0, outer);
        if (inner < Feather) { Circle(c, outer, col); return; }
        byte a = col.A;
        // A stroke thinner than the feather fades instead of vanishing.
        float thick = outer - inner;
        if (thick < 2 * Feather) { a = (byte)(a * thick / (2 * Feather)); float mid = (inner + outer) / 2; inner = mid - Feather; outer = mid + Feather; }
        int n = ArcSegments(outer);
        float r0 = outer + Feather, r1 = outer - Feather, r2 = inner + Feather, r3 = inner - Feather;
        Begin(n * 18);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Quad(c + d0 * r0, c + d1 * r0, c + d1 * r1, c + d0 * r1, col, 0, 0, a, a);
            Quad(c + d0 * r1, c + d1 * r1, c + d1 * r2, c + d0 * r2, col, a, a, a, a);
            Quad(c + d0 * r2, c + d1 * r2, c + d1 * r3, c + d0 * r3, col, a, a, 0, 0);
        }
        End();
    }

    /// <summary>Fills a convex outline (any winding) around a point inside it, with a soft rim.</summary>
    private static void Convex(List<Vector2> pts, Vector2 centre, RlColor col)
    {
        int n = pts.Count;
        if (n < 3) return;
        byte a = col.A;
        Begin(n * 9);
        Vector2 prevIn = default, prevOut = default, firstIn = default, firstOut = default;
        for (int i = 0; i <= n; i++)
        {
            var p = pts[i % n];
            var d = p - centre;
            float len = d.Length();
            var u = len > 1e-4f ? d / len : Vector2.Zero;
            // Push each corner out along its bisector so the rim is a pixel wide on every side.
            var prev = pts[(i + n - 1) % n];
            var next = pts[(i + 1) % n];
            var n1 = Normal(prev, p, centre);
            var n2 = Normal(p, next, centre);
            var bis = n1 + n2;
            float bl = bis.Length();
            var dir = bl > 1e-4f ? bis / bl : u;
            float cosHalf = MathF.Max(0.25f, Vector2.Dot(dir, n1));
            var off = dir * (Feather / cosHalf);
            var pin = p - off;
            var pout = p + off;
            if (i == 0) { firstIn = pin; firstOut = pout; }
            else
            {
                if (i == n) { pin = firstIn; pout = firstOut; }
                Tri(centre, prevIn, pin, col, a, a, a);
                Quad(prevOut, pout, pin, prevIn, col, 0, 0, a, a);
            }
            prevIn = pin; prevOut = pout;
        }
        End();
    }

    private static Vector2 Normal(Vector2 a, Vector2 b, Vector2 centre)
    {
        var e = b - a;
        var nrm = new Vector2(e.Y, -e.X);
        float l = nrm.Length();
        if (l < 1e-5f) return Vector2.Zero;
        nrm /= l;
        // Face away from the centre whatever the winding.
        if (Vector2.Dot(nrm, a - centre) < 0) nrm = -nrm;
        return nrm;
    }

    private static void Begin(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Tri(Vector2 p0, Vector2 p1, Vector2 p2, RlColor c, byte a0, byte a1, byte a2)
    {
        V(p0, c, a0); V(p1, c, a1); V(p2, c, a2);
    }

    private static void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, RlColor c, byte a0, byte a1, byte a2, byte a3)
    {
        V(p0, c, a0); V(p1, c, a1); V(p2, c, a2);
        V(p0, c, a0); V(p2, c, a2); V(p3, c, a3);
    }

    private static void V(Vector2 p, RlColor c, byte a)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, a);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
