using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// Filled shapes with a one-pixel soft edge, so they look smooth whether or not the display gives
/// multisampling. Each shape fades from full to no alpha across one pixel at its edge: while the
/// <see cref="ShapeShader"/> is in use, circles, rings and boxes are one quad each that it fills; otherwise,
/// and for rounded outlines, a shape is a polygon with a fading rim. Coordinates are raylib's (y down).
/// Each returns whether it drew anything.
/// </summary>
public static class SmoothShapes
{
    private const float Feather = 0.5f;
    [ThreadStatic] private static List<Vector2>? _pts, _inner, _outer;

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

    public static bool Circle(Vector2 c, float radius, RlColor col) => Ellipse(c, radius, radius, col);

    public static bool Ellipse(Vector2 c, float rx, float ry, RlColor col)
    {
        if (rx <= 0 || ry <= 0 || col.A == 0) return false;
        if (ShapeShader.Active) { Disc(c, rx, ry, 0, col); return true; }
        var pts = Points();
        int n = ArcSegments(MathF.Max(rx, ry));
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            pts.Add(new Vector2(c.X + MathF.Cos(a) * rx, c.Y + MathF.Sin(a) * ry));
        }
        Convex(pts, c, col);
        return true;
    }

    /// <summary>A rectangle of size w x h whose point <paramref name="origin"/> (from its top-left) sits at <paramref name="at"/>, turned by <paramref name="degrees"/> clockwise.</summary>
    public static bool Rectangle(Vector2 at, float w, float h, Vector2 origin, float degrees, RlColor col)
    {
        if (col.A == 0 || w <= 0 || h <= 0) return false;
        // Hairlines keep a one-pixel body and fade by their true width.
        if (w < 1) { col.A = (byte)(col.A * w); origin.X /= w; w = 1; }
        if (h < 1) { col.A = (byte)(col.A * h); origin.Y /= h; h = 1; }
        float r = degrees * MathF.PI / 180, cs = MathF.Cos(r), sn = MathF.Sin(r);
        Vector2 P(float x, float y)
        {
            float dx = x - origin.X, dy = y - origin.Y;
            return new Vector2(at.X + dx * cs - dy * sn, at.Y + dx * sn + dy * cs);
        }
        if (ShapeShader.Active)
        {
            Box(P(-1, -1), P(-1, h + 1), P(w + 1, h + 1), P(w + 1, -1), w, h, 0, col);
            return true;
        }
        var pts = Points();
        pts.Add(P(0, 0)); pts.Add(P(w, 0)); pts.Add(P(w, h)); pts.Add(P(0, h));
        Convex(pts, P(w / 2, h / 2), col);
        return true;
    }

    /// <summary>An axis-aligned rectangle with rounded corners (radius in pixels).</summary>
    public static bool RoundedRectangle(float x, float y, float w, float h, float radius, RlColor col)
    {
        if (col.A == 0 || w <= 0 || h <= 0) return false;
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        if (radius < 0.5f) return Rectangle(new Vector2(x, y), w, h, Vector2.Zero, 0, col);
        if (ShapeShader.Active && radius < ShapeShader.MaxCornerRadius)
        {
            Box(new Vector2(x - 1, y - 1), new Vector2(x - 1, y + h + 1), new Vector2(x + w + 1, y + h + 1), new Vector2(x + w + 1, y - 1),
                w, h, (int)MathF.Round(radius * ShapeShader.CornerSteps), col);
            return true;
        }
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
        return true;
    }

    /// <summary>An annulus between two radii, soft on both edges.</summary>
    public static bool Ring(Vector2 c, float inner, float outer, RlColor col)
    {
        if (col.A == 0 || outer <= 0) return false;
        inner = Math.Clamp(inner, 0, outer);
        if (inner < Feather) return Circle(c, outer, col);
        byte a = col.A;
        // A stroke thinner than the feather fades instead of vanishing.
        float thick = outer - inner;
        if (thick < 2 * Feather) { a = (byte)(a * thick / (2 * Feather)); float mid = (inner + outer) / 2; inner = mid - Feather; outer = mid + Feather; }
        if (ShapeShader.Active)
        {
            col.A = a;
            Disc(c, outer, outer, Math.Clamp((int)MathF.Round(inner / outer * ShapeShader.InnerSteps), 0, ShapeShader.InnerSteps - 1), col);
            return true;
        }
        int n = ArcSegments(outer);
        float r0 = outer + Feather, r1 = outer - Feather, r2 = inner + Feather, r3 = inner - Feather;
        Begin(n * 12, col);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Quad(c + d0 * r0, c + d1 * r0, c + d1 * r1, c + d0 * r1, 0, 0, a, a);
            Quad(c + d0 * r1, c + d1 * r1, c + d1 * r2, c + d0 * r2, a, a, a, a);
            Quad(c + d0 * r2, c + d1 * r2, c + d1 * r3, c + d0 * r3, a, a, 0, 0);
        }
        End();
        return true;
    }

    /// <summary>
    /// The border of a rounded rectangle, <paramref name="thickness"/> pixels wide inside its edge, soft on
    /// both sides. Every rim follows the same corner centres, so the stroke keeps its width round the corners.
    /// </summary>
    public static bool RoundedOutline(float x, float y, float w, float h, float radius, float thickness, RlColor col)
    {
        if (col.A == 0 || w <= 0 || h <= 0 || thickness <= 0) return false;
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        thickness = MathF.Min(thickness, MathF.Min(w, h) / 2);
        byte a = col.A;
        // Offsets from the outer edge inwards: outer feather, outer body, inner body, inner feather.
        float o0, o1, o2, o3;
        if (thickness < 2 * Feather)
        {
            // A stroke thinner than the feather fades instead of vanishing.
            a = (byte)(a * thickness / (2 * Feather));
            float mid = thickness / 2;
            o0 = mid - Feather; o1 = o2 = mid; o3 = mid + Feather;
        }
        else { o0 = -Feather; o1 = Feather; o2 = thickness - Feather; o3 = thickness + Feather; }
        int n = ArcSegments(MathF.Max(radius, 1), 90);
        int steps = 4 * (n + 1);
        float x0 = x + radius, x1 = x + w - radius, y0 = y + radius, y1 = y + h - radius;
        Vector2 At(int k, float inset)
        {
            int corner = k / (n + 1), i = k % (n + 1);
            // Corners in turn: bottom-right, bottom-left, top-left, top-right (raylib's y points down).
            float cx = corner is 0 or 3 ? x1 : x0, cy = corner is 0 or 1 ? y1 : y0;
            float sx = corner is 0 or 3 ? 1 : -1, sy = corner is 0 or 1 ? 1 : -1;
            if (inset >= radius)
            {
                // Inside the corner's centre the rim is a sharp corner.
                float over = inset - radius;
                return new Vector2(cx - sx * over, cy - sy * over);
            }
            float ang = (corner * 90f + 90f * i / n) * MathF.PI / 180, r = radius - inset;
            return new Vector2(cx + MathF.Cos(ang) * r, cy + MathF.Sin(ang) * r);
        }
        Begin(steps * 12, col);
        for (int k = 0; k < steps; k++)
        {
            int j = (k + 1) % steps;
            Quad(At(k, o0), At(j, o0), At(j, o1), At(k, o1), 0, 0, a, a);
            Quad(At(k, o1), At(j, o1), At(j, o2), At(k, o2), a, a, a, a);
            Quad(At(k, o2), At(j, o2), At(j, o3), At(k, o3), a, a, 0, 0);
        }
        End();
        return true;
    }

    /// <summary>Fills a convex outline (any winding) around a point inside it, with a soft rim.</summary>
    private static void Convex(List<Vector2> pts, Vector2 centre, RlColor col)
    {
        int n = pts.Count;
        if (n < 3) return;
        byte a = col.A;
        var inner = _inner ??= new List<Vector2>(256);
        var outer = _outer ??= new List<Vector2>(256);
        inner.Clear();
        outer.Clear();
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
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
            inner.Add(p - off);
            outer.Add(p + off);
        }
        // Indexed quads: the body is a fan taken two triangles at a time (the last one may repeat
        // its end point), then one quad of the rim per edge. The triangles are those of a plain fan
        // and strip, in fewer vertices.
        Begin((n + 1) / 2 * 4 + n * 4, col);
        for (int i = 0; i < n; i += 2)
        {
            V(centre, a);
            V(inner[i], a);
            V(inner[(i + 1) % n], a);
            V(inner[Math.Min(i + 2, n) % n], a);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(outer[i], outer[j], inner[j], inner[i], 0, 0, a, a);
        }
        End();
    }

    /// <summary>
    /// One quad a pixel wider than the ellipse on every side, which the shape shader fills up to its edge
    /// (and from the inner radius, <paramref name="inner"/> 4096ths of the outer, when above 0).
    /// </summary>
    private static void Disc(Vector2 c, float rx, float ry, int inner, RlColor col)
    {
        // A pixel past the edge takes in its whole fade; a speck reaches only twice its size.
        float ex = rx + MathF.Min(2 * Feather, 2 * rx), ey = ry + MathF.Min(2 * Feather, 2 * ry), ux = ex / rx, uy = ey / ry;
        ShaderQuad(new Vector2(c.X - ex, c.Y - ey), new Vector2(c.X - ex, c.Y + ey), new Vector2(c.X + ex, c.Y + ey), new Vector2(c.X + ex, c.Y - ey),
            8 + 8 * (inner / 64), 8 * (inner % 64), ux, uy, col);
    }

    /// <summary>
    /// The quad p0..p3 (corners at the box's local (-1, -1), (-1, h + 1), (w + 1, h + 1), (w + 1, -1)) round a
    /// w x h box that the shape shader fills up to its edges, its corners rounded by <paramref name="corner"/>
    /// 16ths of a pixel.
    /// </summary>
    private static void Box(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float w, float h, int corner, RlColor col)
    {
        ShaderQuad(p0, p1, p2, p3, 8 + 8 * (corner / 64), -8 - 8 * (corner % 64), 1 + 2 / w, 1 + 2 / h, col);
    }

    /// <summary>The quad p0..p3 for the shape shader: its corners at (du ∓ ux, dv ∓ uy) in texture coordinates, in turn (-, -), (-, +), (+, +), (+, -).</summary>
    private static void ShaderQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float du, float dv, float ux, float uy, RlColor col)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_texture != 0 ? _texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Color4ub(col.R, col.G, col.B, col.A);
        TexCoord2f(du - ux, dv - uy); Vertex2f(p0.X, p0.Y);
        TexCoord2f(du - ux, dv + uy); Vertex2f(p1.X, p1.Y);
        TexCoord2f(du + ux, dv + uy); Vertex2f(p2.X, p2.Y);
        TexCoord2f(du + ux, dv - uy); Vertex2f(p3.X, p3.Y);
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

    // The per-vertex calls are tiny and never block or call back, so they skip the managed-to-native
    // transition's bookkeeping; a shape makes hundreds of them.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlVertex2f"), SuppressGCTransition]
    private static extern void Vertex2f(float x, float y);

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlTexCoord2f"), SuppressGCTransition]
    private static extern void TexCoord2f(float u, float v);

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlColor4ub"), SuppressGCTransition]
    private static extern void Color4ub(byte r, byte g, byte b, byte a);

    [ThreadStatic] private static RlColor _colour;
    [ThreadStatic] private static int _alpha;
    [ThreadStatic] private static uint _texture;
    [ThreadStatic] private static Vector2 _white;

    /// <summary>
    /// Shapes take their colour from an opaque white texel of <paramref name="texture"/> at
    /// <paramref name="white"/>, so they batch with whatever else draws from that texture; 0 is
    /// raylib's own white texture.
    /// </summary>
    public static void UseTexture(uint texture, Vector2 white)
    {
        _texture = texture;
        _white = white;
    }

    private static void Begin(int vertices, RlColor col)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(_texture != 0 ? _texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(_white.X, _white.Y);
        _colour = col;
        _alpha = -1;
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, byte a0, byte a1, byte a2, byte a3)
    {
        V(p0, a0); V(p1, a1); V(p2, a2); V(p3, a3);
    }

    /// <summary>A vertex in the shape's colour at alpha <paramref name="a"/>; the colour is sent only when it changes.</summary>
    private static void V(Vector2 p, byte a)
    {
        if (a != _alpha)
        {
            Color4ub(_colour.R, _colour.G, _colour.B, a);
            _alpha = a;
        }
        Vertex2f(p.X, p.Y);
    }
}
