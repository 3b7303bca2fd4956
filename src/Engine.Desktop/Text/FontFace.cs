/*
 * Pairs a typeface with the HarfBuzz shaper built from it, remembers which codepoints it covers,
 * and makes the sized fonts TextShaper shapes with.
 */
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Kestrow.Engine.Desktop.Text;

/// <summary>One loaded font file with its shaper and a coverage cache.</summary>
public sealed class FontFace : IDisposable
{
    private readonly Dictionary<int, bool> _coverage = new();

    internal FontFace(string name, SKTypeface typeface, bool fakeBold)
    {
        Name = name;
        Typeface = typeface;
        FakeBold = fakeBold;
        Shaper = new SKShaper(typeface);
    }

    public string Name { get; }
    public SKTypeface Typeface { get; }
    public SKShaper Shaper { get; }
    /// <summary>Drawn emboldened because no bold file ships for it.</summary>
    public bool FakeBold { get; }

    public bool Covers(int codepoint)
    {
        if (!_coverage.TryGetValue(codepoint, out var has))
        {
            // Glyph 0 is the font's missing-glyph box, so any other index means covered.
            has = Typeface.GetGlyph(codepoint) != 0;
            _coverage[codepoint] = has;
        }
        return has;
    }

    /// <summary>
    /// Returns a new font each call, which the caller must dispose; TextShaper caches them by face
    /// and size.
    /// </summary>
    public SKFont CreateFont(float size)
    {
        var f = Typeface.ToFont(size);
        f.Edging = SKFontEdging.Antialias;
        f.Subpixel = true;
        // Unhinted, linear advances scale with size instead of snapping to pixels.
        f.Hinting = SKFontHinting.None;
        f.LinearMetrics = true;
        f.Embolden = FakeBold;
        return f;
    }

    /// <summary>
    /// Also disposes the typeface passed in, so a face wrapping the shared default must not be
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        Shaper.Dispose();
        Typeface.Dispose();
    }
}
