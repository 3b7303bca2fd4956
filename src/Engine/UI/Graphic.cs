namespace Kestrow.Engine.UI;

/// <summary>Base of drawn interface elements.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the element can take a click (and so shield what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;
    public bool Enabled { get; set; } = true;
}
