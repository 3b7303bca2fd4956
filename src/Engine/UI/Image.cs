using Kestrow.Engine.Rendering;

namespace Kestrow.Engine.UI;

public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius for rounded rectangles, in canvas units.</summary>
    public float CornerRadius { get; set; } = 16;
    /// <summary>Stroke width of a <see cref="ImageShape.RoundedOutline"/>, in canvas units, inside the rectangle's edge.</summary>
    public float OutlineWidth { get; set; } = 4;
    /// <summary>The picture (for <see cref="ImageShape.Texture"/>); when set on another shape it is drawn on top of it.</summary>
    public Texture? Sprite { get; set; }
    public bool PreserveAspect { get; set; } = true;
    /// <summary>Fraction of the width filled, from the left (progress bars).</summary>
    public float FillAmount { get; set; } = 1;
}
