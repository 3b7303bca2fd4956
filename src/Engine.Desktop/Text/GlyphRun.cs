using SkiaSharp;

namespace Kestrow.Engine.Desktop.Text;

/// <summary>Glyphs of one font run, placed from the start of their line.</summary>
public sealed class GlyphRun
{
    internal GlyphRun(FontFace face, SKFont font, ushort[] glyphs, SKPoint[] positions, float x, float width, bool rightToLeft)
    {
        Face = face; Font = font; Glyphs = glyphs; Positions = positions; X = x; Width = width; RightToLeft = rightToLeft;
    }
    public FontFace Face { get; }
    public SKFont Font { get; }
    public ushort[] Glyphs { get; }
    /// <summary>Glyph origins relative to the run's start (x) and the baseline (y).</summary>
    public SKPoint[] Positions { get; }
    /// <summary>Where the run starts, measured from the left end of its line.</summary>
    public float X { get; }
    public float Width { get; }
    public bool RightToLeft { get; }
}
