namespace Kestrow.Engine.UI;

/// <summary>Marks a child that its parent's layout group leaves where it is (and takes no cell for).</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; } = true;
}
