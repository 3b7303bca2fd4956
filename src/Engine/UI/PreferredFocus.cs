namespace Kestrow.Engine.UI;

/// <summary>The button the focus lands on when its window or menu opens (otherwise a window's largest button).</summary>
public sealed class PreferredFocus : Component
{
    public bool Preferred = true;
}
