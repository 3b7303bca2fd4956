using Kestrow.Engine.Rendering;

namespace Kestrow.Engine.UI;

public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius for rounded rectangles, in canvas units.</summary>
    public float CornerRadius { get; set; } = 16;
    /// <summary>The picture (for <see cref="ImageShape.Texture"/>); when set on another shape it is drawn on top of it.</summary>
    public Texture? Sprite { get; set; }
    public bool PreserveAspect { get; set; } = true;
    /// <summary>Fraction of the width filled, from the left (progress bars).</summary>
    public float FillAmount { get; set; } = 1;
}
