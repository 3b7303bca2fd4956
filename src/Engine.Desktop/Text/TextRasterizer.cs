using Kestrow.Engine.Rendering;
using SkiaSharp;

namespace Kestrow.Engine.Desktop.Text;

/// <summary>
/// Draws text with Skia into coverage bitmaps, with no window needed; the desktop renderer turns
/// them into textures. Safe to use from tests.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    /// <summary>Largest bitmap side; bigger texts are drawn smaller and scaled up.</summary>
    public const int MaxSide = 4096;

    private readonly FontLibrary _fonts;
    private readonly TextShaper _shaper;
    private readonly bool _ownsFonts;

    public TextRasterizer(string fontFolder, GameLog? log = null) : this(new FontLibrary(fontFolder, log), true) { }

    public TextRasterizer(FontLibrary fonts, bool ownsFonts = false)
    {
        _fonts = fonts;
        _shaper = new TextShaper(fonts);
        _ownsFonts = ownsFonts;
    }

    public TextShaper Shaper => _shaper;

    /// <summary>Whether every visible character of the text has a glyph in the face that draws it.</summary>
    public bool HasGlyphsFor(string text, string locale = "") => _shaper.MissingGlyphs(text, locale).Count == 0;

    /// <summary>The characters of the text that would draw as empty boxes.</summary>
    public IReadOnlyList<string> MissingGlyphs(string text, string locale = "") => _shaper.MissingGlyphs(text, locale);

    /// <summary>
    /// Lays the text out. With best fit on, a text that does not fit its box, even wrapped at its own size,
    /// is shrunk in steps of a twentieth, down to half its size or <see cref="TextRequest.MinSize"/> if that
    /// is larger, and no further: below that it is too small to read, so it stays there even if it spills.
    /// </summary>
    public TextLayoutResult Layout(in TextRequest r)
    {
        float maxWidth = r.Wrap && r.BoxWidth > 0 ? r.BoxWidth : 0;
        var layout = _shaper.Layout(r.Text, r.Size, r.Bold, r.Locale, maxWidth);
        if (!r.BestFit || Fits(layout, r)) return layout;
        float least = MathF.Min(r.Size, MathF.Max(r.Size * 0.5f, r.MinSize));
        const int steps = 10;
        for (int i = 1; i <= steps; i++)
        {
            float size = MathF.Max(least, r.Size * (1 - 0.5f * i / steps));
            if (size >= layout.Size) break;
            layout = _shaper.Layout(r.Text, size, r.Bold, r.Locale, maxWidth);
            if (Fits(layout, r) || size <= least) break;
        }
        return layout;
    }

    private static bool Fits(TextLayoutResult l, in TextRequest r)
    {
        if (r.BoxHeight > 0 && l.Height > r.BoxHeight + 0.5f) return false;
        if (r.BoxWidth > 0 && (l.BrokeWord || l.Width > r.BoxWidth + 0.5f)) return false;
        return true;
    }

    /// <summary>Draws the text; null when it draws nothing (empty or only spaces).</summary>
    public TextBitmap? Render(in TextRequest request)
    {
        if (string.IsNullOrWhiteSpace(request.Text) || !(request.Size > 0)) return null;
        var r = request;
        // A size no bitmap can hold is clamped; the caller scales the result.
        if (r.Size > MaxSide / 4f) r = r with { Size = MaxSide / 4f };
        var layout = Layout(r);

        using var builder = new SKTextBlobBuilder();
        int glyphCount = 0;
        // Ink bounds from the glyphs themselves (a blob's own bounds are the font's whole box).
        float inkL = float.MaxValue, inkT = float.MaxValue, inkR = float.MinValue, inkB = float.MinValue;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float x = LineX(r, line.Width);
            float baseline = BlockTop(r, layout.Height) + layout.Ascent + li * layout.LineHeight;
            foreach (var run in line.Runs)
            {
                if (run.Glyphs.Length == 0) continue;
                var pts = new SKPoint[run.Positions.Length];
                for (int i = 0; i < pts.Length; i++) pts[i] = new SKPoint(run.Positions[i].X + run.X + x, run.Positions[i].Y + baseline);
                var bounds = new SKRect[run.Glyphs.Length];
                run.Font.GetGlyphWidths(run.Glyphs, Span<float>.Empty, bounds);
                for (int i = 0; i < bounds.Length; i++)
                {
                    var g = bounds[i];
                    if (g.IsEmpty) continue;
                    inkL = MathF.Min(inkL, pts[i].X + g.Left); inkT = MathF.Min(inkT, pts[i].Y + g.Top);
                    inkR = MathF.Max(inkR, pts[i].X + g.Right); inkB = MathF.Max(inkB, pts[i].Y + g.Bottom);
                }
                builder.AddPositionedRun(run.Glyphs, run.Font, pts);
                glyphCount += run.Glyphs.Length;
            }
        }
        if (glyphCount == 0) return null;
        using var blob = builder.Build();
        if (blob == null) return null;

        if (inkR <= inkL || inkB <= inkT) return null;
        // A margin for antialiasing and for the outline that emboldening adds.
        float pad = 2 + r.Size * 0.05f;
        int left = (int)MathF.Floor(inkL - pad), top = (int)MathF.Floor(inkT - pad);
        int w = Math.Clamp((int)MathF.Ceiling(inkR + pad) - left, 1, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling(inkB + pad) - top, 1, MaxSide);

        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawText(blob, -left, -top, paint);
        }
        var alpha = new byte[w * h];
        var span = bitmap.GetPixelSpan();
        int stride = bitmap.RowBytes;
        for (int y = 0; y < h; y++) span.Slice(y * stride, w).CopyTo(alpha.AsSpan(y * w, w));
        return new TextBitmap(w, h, alpha, left, top, layout.Size, layout.Lines.Count);
    }

    private static float LineX(in TextRequest r, float lineWidth) => r.Align switch
    {
        TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0,
        TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => r.BoxWidth - lineWidth,
        _ => (r.BoxWidth - lineWidth) / 2,
    };

    private static float BlockTop(in TextRequest r, float blockHeight) => r.Align switch
    {
        TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => 0,
        TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => r.BoxHeight - blockHeight,
        _ => (r.BoxHeight - blockHeight) / 2,
    };

    public void Dispose()
    {
        if (_ownsFonts) _fonts.Dispose();
    }
}
