namespace Kestrow.Engine.Rendering;

/// <summary>Text drawn in the world, centred on its object; size in world units.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 1;
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; } = 10;
    public bool Bold { get; set; } = true;
}
