namespace Kestrow.Engine.UI;

public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 32;
    public Rendering.TextAlign Alignment { get; set; } = Rendering.TextAlign.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>Shrinks the font (down to half) so the text fits its rectangle.</summary>
    public bool BestFit { get; set; } = true;
}
