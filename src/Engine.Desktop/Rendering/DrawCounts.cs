namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// What one frame drew, by kind of shape, with the sizes summed (pixels) so a comparison loop can
/// draw as many shapes of the same mean size. Rectangles include the world's lines (a line is a
/// thin rectangle); images are textures other than text; each text is one texture.
/// </summary>
public struct DrawCounts
{
    public int Circles;
    /// <summary>Sum of the circles' radii (the mean of both axes for an ellipse).</summary>
    public float CircleRadii;
    public int Rings;
    public float RingOuterRadii, RingInnerRadii;
    public int Rectangles;
    /// <summary>Sums of the rectangles' long and short sides.</summary>
    public float RectangleLengths, RectangleThicknesses;
    public int RoundedRectangles;
    public float RoundedWidths, RoundedHeights, RoundedRadii;
    public int Images;
    public float ImageWidths, ImageHeights;
    public int Texts;
    /// <summary>Sums of the texts' lengths in characters and of their font sizes in pixels.</summary>
    public int TextCharacters;
    public float TextSizes;

    public void Circle(float rx, float ry) { Circles++; CircleRadii += (rx + ry) / 2; }

    public void Ring(float inner, float outer) { Rings++; RingInnerRadii += inner; RingOuterRadii += outer; }

    public void Rectangle(float w, float h)
    {
        Rectangles++;
        RectangleLengths += MathF.Max(w, h);
        RectangleThicknesses += MathF.Min(w, h);
    }

    public void RoundedRectangle(float w, float h, float radius)
    {
        RoundedRectangles++;
        RoundedWidths += w; RoundedHeights += h; RoundedRadii += radius;
    }

    public void Image(float w, float h) { Images++; ImageWidths += w; ImageHeights += h; }

    public void Text(int characters, float size) { Texts++; TextCharacters += characters; TextSizes += size; }

    public override readonly string ToString() =>
        $"circles {Circles} rings {Rings} rectangles {Rectangles} rounded {RoundedRectangles} images {Images} texts {Texts}";
}
