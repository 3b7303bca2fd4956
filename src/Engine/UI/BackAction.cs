namespace Kestrow.Engine.UI;

/// <summary>Marks a window's close control, its way back: where the hint for east and back is shown.</summary>
public sealed class BackAction : Component
{
}
