namespace Kestrow.Engine.UI;

public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 32;
    public Rendering.TextAlign Alignment { get; set; } = Rendering.TextAlign.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>Shrinks the font (down to half) so the text fits its rectangle, once wrapping alone cannot.</summary>
    public bool BestFit { get; set; } = true;
    /// <summary>The smallest size best fit may shrink to, in the same units as <see cref="FontSize"/>; 0 leaves only the half.</summary>
    public float MinFontSize { get; set; }
}
