using System.Numerics;
using Kestrow.Engine.Desktop.Text;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using EngineColor = Kestrow.Engine.Color;
using EngineTexture = Kestrow.Engine.Rendering.Texture;
using UiImage = Kestrow.Engine.UI.Image;
using UiText = Kestrow.Engine.UI.Text;

namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene with raylib: the world through the main camera (sprites and world
/// texts by sorting order, then tree order), then each canvas in tree order. Works in framebuffer
/// pixels; the engine's origin is bottom-left, raylib's top-left.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Stroke of an interface ring as a fraction of its radius.</summary>
    public const float UiRingThickness = 0.1f;

    private readonly GameHost _host;
    private readonly TextureStore _textures;
    private readonly TextTextureCache _texts;
    private TextureAtlas? _atlas;
    private long _frames;
    private readonly List<(int Order, int Seq, Component Item)> _world = new();
    private readonly List<(int Order, int Seq, Canvas Canvas)> _canvases = new();
    private readonly Dictionary<Graphic, float> _tints = new();
    private readonly List<UiItem> _items = new();
    private int _seq;
    private int _w, _h;
    private DrawCounts _counts;

    public SceneRenderer(GameHost host, TextRasterizer rasterizer)
    {
        _host = host;
        _textures = new TextureStore(host.Log);
        _texts = new TextTextureCache(rasterizer);
    }

    /// <summary>
    /// Builds the shape shader and draws a speck with it where the first frame draws over it: a driver that
    /// compiles a shader's code on its first draw (the software renderer takes several ms) does so now, while
    /// the behaviours start on another thread, and not in the first frame. Needs the window, not the scene.
    /// </summary>
    public static void WarmUp()
    {
        Rlgl.DisableBackfaceCulling();
        if (!ShapeShader.Begin()) return;
        SmoothShapes.Circle(new Vector2(4, 4), 2, new RlColor(0, 0, 0, 1));
        ShapeShader.End();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The colour the last frame was cleared with.</summary>
    public EngineColor LastBackground { get; private set; } = EngineColor.Black;
    /// <summary>What the last frame drew.</summary>
    public DrawCounts LastFrame { get; private set; }

    /// <summary>Draws one frame; call between BeginDrawing and EndDrawing.</summary>
    /// <param name="pixelsPerPoint">Framebuffer pixels per window point (above 1 on HiDPI screens).</param>
    public void Draw(float pixelsPerPoint)
    {
        _w = _host.Screen.Width;
        _h = _host.Screen.Height;
        _counts = default;
        var scene = _host.Scene;
        if (scene != null) _host.Ui.Layout();
        var camera = scene != null ? FindCamera(scene) : null;
        LastBackground = camera?.BackgroundColor ?? EngineColor.Black;
        _items.Clear();
        if (scene != null) CollectCanvases(scene);
        // An opaque rectangle over the whole frame hides everything drawn before it: the frame is
        // cleared with its colour instead, and nothing under it is drawn.
        int first = 0;
        RlColor? cover = null;
        for (int i = _items.Count - 1; i >= 0 && cover == null; i--)
            if (Covers(_items[i]) is { } c) { cover = c; first = i + 1; }
        if (cover is { } coverColour)
        {
            ColourClear.Clear(coverColour);
            _counts.Rectangle(_w, _h);
        }
        else ColourClear.Clear(ToRl(LastBackground.WithAlpha(1), 1));

        // Texts, pictures and shapes share one texture, so they batch together whatever their order.
        // Making it takes a while, so it waits until the first frame is on screen; that frame's texts
        // and pictures keep textures of their own.
        if (_atlas == null && _frames > 0) _texts.Atlas = _textures.Atlas = _atlas = new TextureAtlas();
        _frames++;
        // Before anything samples it this frame.
        _atlas?.GrowIfAsked();
        // Shapes are drawn with either winding.
        Rlgl.DisableBackfaceCulling();
        if (_atlas is { Valid: true }) SmoothShapes.UseTexture(_atlas.Texture.Id, _atlas.WhiteUv);
        // Circles, rings and boxes get their soft edges per pixel; without the shader they are polygons.
        ShapeShader.Begin();
        Rlgl.PushMatrix();
        if (MathF.Abs(pixelsPerPoint - 1) > 1e-4f) Rlgl.Scalef(1 / pixelsPerPoint, 1 / pixelsPerPoint, 1);
        if (scene != null && camera != null && cover == null) DrawWorld(scene, camera);
        for (int i = first; i < _items.Count; i++) DrawItem(_items[i]);
        Rlgl.PopMatrix();
        ShapeShader.End();
        SmoothShapes.UseTexture(0, Vector2.Zero);
        _texts.EndFrame();
        LastFrame = _counts;
    }

    // Indexed, as the walks below are: a foreach over these read-only lists boxes an enumerator per
    // object, and every frame's garbage brings the next collection sooner and makes it dearer.
    private static Camera? FindCamera(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = Find(roots[i]);
            if (c != null) return c;
        }
        return null;

        static Camera? Find(SceneObject o)
        {
            if (!o.ActiveSelf) return null;
            var cs = o.Components;
            for (int i = 0; i < cs.Count; i++) if (cs[i] is Camera { IsMain: true } cam) return cam;
            var ch = o.Transform.Children;
            for (int i = 0; i < ch.Count; i++)
            {
                var f = Find(ch[i].Owner);
                if (f != null) return f;
            }
            return null;
        }
    }

    // ---- world ----

    private void DrawWorld(Scene scene, Camera camera)
    {
        _world.Clear();
        _seq = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectWorld(roots[i]);
        _world.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        float ppu = _h / (2 * MathF.Max(1e-4f, camera.OrthographicSize));
        foreach (var (_, _, item) in _world)
        {
            if (item is SpriteRenderer sr) DrawSprite(sr, camera, ppu);
            else if (item is WorldText wt) DrawWorldText(wt, camera, ppu);
        }
    }

    private void CollectWorld(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            switch (cs[i])
            {
                case Canvas: return; // drawn with the interface
                case SpriteRenderer { Enabled: true } sr: _world.Add((sr.SortingOrder, _seq++, sr)); break;
                case WorldText wt: _world.Add((wt.SortingOrder, _seq++, wt)); break;
            }
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectWorld(ch[i].Owner);
    }

    private void DrawSprite(SpriteRenderer sr, Camera camera, float ppu)
    {
        var t = sr.Transform;
        var s = t.LossyScale;
        float w = sr.Size.X * MathF.Abs(s.X) * ppu, h = sr.Size.Y * MathF.Abs(s.Y) * ppu;
        if (w <= 0 || h <= 0 || sr.Color.A <= 0) return;
        var anchor = camera.WorldToScreen(t.Position);
        float rot = t.EulerZ;
        var col = ToRl(sr.Color, 1);
        switch (sr.Shape)
        {
            case SpriteShape.Circle:
            case SpriteShape.Ring:
            {
                var off = Transform.RotateZ(new Vector3((0.5f - sr.Pivot.X) * w, (0.5f - sr.Pivot.Y) * h, 0), rot);
                var c = Flip(anchor + new Vector2(off.X, off.Y));
                float outer = MathF.Min(w, h) / 2;
                if (sr.Shape == SpriteShape.Circle)
                {
                    if (SmoothShapes.Ellipse(c, w / 2, h / 2, col)) _counts.Circle(w / 2, h / 2);
                }
                else
                {
                    float inner = outer * (1 - Math.Clamp(sr.RingThickness, 0, 1));
                    if (SmoothShapes.Ring(c, inner, outer, col)) _counts.Ring(inner, outer);
                }
                break;
            }
            case SpriteShape.Texture:
            {
                if (sr.Texture == null || _textures.Get(sr.Texture) is not { } tex) return;
                var p = Flip(anchor);
                Raylib.DrawTexturePro(tex, _textures.Source(sr.Texture), new Rectangle(p.X, p.Y, w, h),
                    new Vector2(sr.Pivot.X * w, (1 - sr.Pivot.Y) * h), -rot, col);
                _counts.Image(w, h);
                break;
            }
            default:
            {
                var p = Flip(anchor);
                if (SmoothShapes.Rectangle(p, w, h, new Vector2(sr.Pivot.X * w, (1 - sr.Pivot.Y) * h), -rot, col)) _counts.Rectangle(w, h);
                break;
            }
        }
    }

    private void DrawWorldText(WorldText wt, Camera camera, float ppu)
    {
        if (string.IsNullOrEmpty(wt.Text) || wt.Color.A <= 0) return;
        float scale = MathF.Abs(wt.Transform.LossyScale.X);
        // Finer steps than interface text: a world text can sit at any steady scale (the play field
        // scales with the window's shape), and a whole step would draw it up to twice too large, blurred.
        float q = QuantizeFine(scale);
        if (q <= 0) return;
        var req = new TextRequest(wt.Text, Round(wt.FontSize * ppu * q, 0.5f), wt.Bold, 0, 0, TextAlign.MiddleCenter, false, false, _host.TextLocale);
        var e = _texts.Get(req);
        if (!e.HasTexture) return;
        var centre = Flip(camera.WorldToScreen(wt.Transform.Position));
        DrawTextTexture(e, centre, scale / q, -wt.Transform.EulerZ, ToRl(wt.Color, 1));
        _counts.Text(wt.Text.Length, req.Size * scale / q);
    }

    // ---- interface ----

    /// <summary>One interface graphic to draw, in drawing order, with the alpha of its groups and its button's tint.</summary>
    private readonly record struct UiItem(Graphic Graphic, RectTransform Rect, Canvas Canvas, float Alpha, float Tint);

    /// <summary>The interface's graphics in drawing order: each canvas in turn (by sorting order, then tree order).</summary>
    private void CollectCanvases(Scene scene)
    {
        _canvases.Clear();
        _seq = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i]);
        _canvases.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        _tints.Clear();
        foreach (var (_, _, cv) in _canvases) CollectUi(cv.Owner, cv, 1);
    }

    private void CollectCanvases(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<Canvas>() is { } cv) { _canvases.Add((cv.SortingOrder, _seq++, cv)); return; }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectCanvases(ch[i].Owner);
    }

    private void CollectUi(SceneObject o, Canvas canvas, float alpha)
    {
        if (!o.ActiveSelf) return;
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is CanvasGroup g) alpha *= Math.Clamp(g.Alpha, 0, 1);
        if (alpha <= 0.002f) return;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is Button { Enabled: true } b)
            {
                var target = b.TargetGraphic ?? o.GetComponent<Graphic>();
                if (target != null) _tints[target] = Button.Tint(b.Visual);
            }
        }
        if (o.RectTransform is { } rt)
        {
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is not Graphic { Enabled: true } g) continue;
                float tint = _tints.TryGetValue(g, out var f) ? f : 1;
                _items.Add(new UiItem(g, rt, canvas, alpha, tint));
            }
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectUi(ch[i].Owner, canvas, alpha);
    }

    private void DrawItem(in UiItem item)
    {
        switch (item.Graphic)
        {
            case UiImage img: DrawImage(img, item.Rect, item.Alpha, item.Tint); break;
            case RawImage raw: DrawRaw(raw, item.Rect, item.Alpha, item.Tint); break;
            case UiText text: DrawText(text, item.Rect, item.Canvas, item.Alpha, item.Tint); break;
        }
    }

    /// <summary>The colour of a plain opaque unturned rectangle that covers the whole frame; null for anything else.</summary>
    private RlColor? Covers(in UiItem item)
    {
        if (item.Graphic is not UiImage { Shape: ImageShape.Rectangle, Sprite: null } img || !(img.FillAmount >= 1)) return null;
        var col = ToRl(img.Color, item.Alpha, item.Tint);
        if (col.A != 255) return null;
        var (c, w, h, rot) = Box(item.Rect);
        if (rot != 0) return null;
        return c.X - w / 2 <= 0 && c.Y - h / 2 <= 0 && c.X + w / 2 >= _w && c.Y + h / 2 >= _h ? col : null;
    }

    /// <summary>Whether a shape of this centre and reach (pixels from the centre to its farthest point) lies wholly outside the frame.</summary>
    private bool OffFrame(Vector2 c, float reach) =>
        c.X + reach < -1 || c.Y + reach < -1 || c.X - reach > _w + 1 || c.Y - reach > _h + 1;

    /// <summary>Centre (raylib coordinates), size in pixels and rotation of a part of a rectangle, from its left edge.</summary>
    private (Vector2 Centre, float W, float H, float Rot) Box(RectTransform rt, float fill = 1)
    {
        var (x, y, w, h) = rt.LocalRect;
        var s = rt.LossyScale;
        var c = rt.TransformPoint(new Vector3(x + w * fill / 2, y + h / 2, 0));
        return (Flip(new Vector2(c.X, c.Y)), w * fill * MathF.Abs(s.X), h * MathF.Abs(s.Y), -rt.EulerZ);
    }

    private void DrawImage(UiImage img, RectTransform rt, float alpha, float tint)
    {
        float fill = Math.Clamp(float.IsNaN(img.FillAmount) ? 0 : img.FillAmount, 0, 1);
        if (fill <= 0) return;
        var col = ToRl(img.Color, alpha, tint);
        bool visible = img.Color.A * alpha > 0.002f;
        switch (img.Shape)
        {
            case ImageShape.Rectangle when visible:
            {
                var (c, w, h, rot) = Box(rt, fill);
                if (OffFrame(c, (w + h) / 2)) break;
                if (SmoothShapes.Rectangle(c, w, h, new Vector2(w / 2, h / 2), rot, col)) _counts.Rectangle(w, h);
                break;
            }
            case ImageShape.RoundedRectangle when visible:
            {
                var (c, w, h, _) = Box(rt, fill);
                if (w <= 0 || h <= 0 || OffFrame(c, (w + h) / 2)) break;
                float radius = img.CornerRadius * MathF.Abs(rt.LossyScale.X);
                if (SmoothShapes.RoundedRectangle(c.X - w / 2, c.Y - h / 2, w, h, radius, col)) _counts.RoundedRectangle(w, h, radius);
                break;
            }
            case ImageShape.Circle when visible:
            {
                // A circle has no left-to-right fill; it shows whole.
                var (c, w, h, _) = Box(rt);
                if (OffFrame(c, MathF.Max(w, h) / 2)) break;
                if (SmoothShapes.Ellipse(c, w / 2, h / 2, col)) _counts.Circle(w / 2, h / 2);
                break;
            }
            case ImageShape.Ring when visible:
            {
                var (c, w, h, _) = Box(rt);
                float outer = MathF.Min(w, h) / 2;
                if (OffFrame(c, outer)) break;
                float inner = outer * (1 - UiRingThickness);
                if (SmoothShapes.Ring(c, inner, outer, col)) _counts.Ring(inner, outer);
                break;
            }
            case ImageShape.RoundedOutline when visible:
            {
                var (c, w, h, _) = Box(rt);
                if (w <= 0 || h <= 0) break;
                float scale = MathF.Abs(rt.LossyScale.X);
                float radius = img.CornerRadius * scale;
                if (SmoothShapes.RoundedOutline(c.X - w / 2, c.Y - h / 2, w, h, radius, img.OutlineWidth * scale, col)) _counts.RoundedRectangle(w, h, radius);
                break;
            }
            case ImageShape.Texture:
                if (img.Sprite != null && visible) DrawTexture(img.Sprite, rt, img.PreserveAspect, fill, col);
                break;
        }
        // A picture set on a plain shape sits centred on it.
        if (img.Shape != ImageShape.Texture && img.Sprite != null)
            DrawTexture(img.Sprite, rt, true, 1, ToRl(EngineColor.White, alpha));
    }

    private void DrawRaw(RawImage raw, RectTransform rt, float alpha, float tint)
    {
        if (raw.Texture == null || raw.Color.A * alpha <= 0.002f) return;
        DrawTexture(raw.Texture, rt, false, 1, ToRl(raw.Color, alpha, tint));
    }

    private void DrawTexture(EngineTexture texture, RectTransform rt, bool preserveAspect, float fill, RlColor col)
    {
        if (_textures.Get(texture) is not { } tex) return;
        var src = _textures.Source(texture);
        if (src.Width <= 0 || src.Height <= 0) return;
        var (x, y, w, h) = rt.LocalRect;
        float dw = w, dh = h;
        if (preserveAspect && w > 0 && h > 0)
        {
            float aspect = src.Width / src.Height;
            if (w / h > aspect) dw = h * aspect; else dh = w / aspect;
        }
        // Local rectangle of the drawn part, centred in the element and cut from the left by the fill.
        float left = x + (w - dw) / 2;
        var c = rt.TransformPoint(new Vector3(left + dw * fill / 2, y + h / 2, 0));
        var s = rt.LossyScale;
        float pw = dw * fill * MathF.Abs(s.X), ph = dh * MathF.Abs(s.Y);
        var p = Flip(new Vector2(c.X, c.Y));
        if (OffFrame(p, (pw + ph) / 2)) return;
        Raylib.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width * fill, src.Height), new Rectangle(p.X, p.Y, pw, ph),
            new Vector2(pw / 2, ph / 2), -rt.EulerZ, col);
        _counts.Image(pw, ph);
    }

    private void DrawText(UiText text, RectTransform rt, Canvas canvas, float alpha, float tint)
    {
        if (string.IsNullOrEmpty(text.Value) || text.Color.A * alpha <= 0.002f) return;
        float canvasScale = MathF.Max(1e-4f, canvas.ScaleFactor);
        float lossy = MathF.Abs(rt.LossyScale.X);
        float q = Quantize(lossy / canvasScale);
        if (q <= 0) return;
        // Drawn at the canvas scale (or a power of two of it), so an element that is scaling in or
        // out reuses one texture instead of making a new one each frame.
        float rs = canvasScale * q;
        var (x, y, w, h) = rt.LocalRect;
        var req = RequestFor(text, rs, _host.TextLocale);
        var e = _texts.Get(req);
        if (!e.HasTexture) return;
        float k = lossy / rs;
        var tl = rt.TransformPoint(new Vector3(x, y + h, 0));
        DrawTextTexture(e, Flip(new Vector2(tl.X, tl.Y)), k, -rt.EulerZ, ToRl(text.Color, alpha, tint));
        _counts.Text(text.Value.Length, req.Size * k);
    }

    /// <summary>What a screen text asks the rasterizer for when drawn at <paramref name="rs"/> pixels per canvas unit.</summary>
    public static TextRequest RequestFor(UiText text, float rs, string locale)
    {
        var (_, _, w, h) = text.RectTransform.LocalRect;
        return new TextRequest(text.Value, Round(text.FontSize * rs, 0.5f), text.Bold, MathF.Round(w * rs), MathF.Round(h * rs),
            text.Alignment, text.Wrap, text.BestFit, locale, Round(text.MinFontSize * rs, 0.5f));
    }

    /// <summary>Draws a text texture whose box corner is at <paramref name="corner"/>; unscaled, unturned text lands on whole pixels to stay crisp.</summary>
    private static void DrawTextTexture(TextTextureCache.Entry e, Vector2 corner, float k, float rotation, RlColor col)
    {
        if (rotation == 0 && MathF.Abs(k - 1) < 1e-3f)
        {
            var at = new Vector2(MathF.Round(corner.X + e.Left), MathF.Round(corner.Y + e.Top));
            Raylib.DrawTexturePro(e.Texture, new Rectangle(e.X, e.Y, e.Width, e.Height), new Rectangle(at.X, at.Y, e.Width, e.Height), Vector2.Zero, 0, col);
            return;
        }
        Raylib.DrawTexturePro(e.Texture, new Rectangle(e.X, e.Y, e.Width, e.Height), new Rectangle(corner.X, corner.Y, e.Width * k, e.Height * k),
            new Vector2(-e.Left * k, -e.Top * k), rotation, col);
    }

    // ---- helpers ----

    private Vector2 Flip(Vector2 engine) => new(engine.X, _h - engine.Y);

    /// <summary>1 for scales between a half and two, else the nearest power of two.</summary>
    private static float Quantize(float ratio)
    {
        if (!(ratio > 1e-4f) || float.IsInfinity(ratio)) return 0;
        if (ratio is >= 0.5f and <= 2f) return 1;
        return MathF.Pow(2, MathF.Round(MathF.Log2(ratio)));
    }

    /// <summary>The nearest quarter step of a power of two: at most 9 % from the true scale.</summary>
    private static float QuantizeFine(float ratio)
    {
        if (!(ratio > 1e-4f) || float.IsInfinity(ratio)) return 0;
        return MathF.Pow(2, MathF.Round(MathF.Log2(ratio) * 4) / 4);
    }

    private static float Round(float v, float step) => MathF.Round(v / step) * step;

    private static RlColor ToRl(EngineColor c, float alpha, float tint = 1)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
        return new RlColor(B(c.R * tint), B(c.G * tint), B(c.B * tint), B(c.A * alpha));
    }

    public void Dispose()
    {
        ShapeShader.Unload();
        _texts.Dispose();
        _textures.Dispose();
    }
}
