namespace Kestrow.Engine.UI;

/// <summary>
/// Marks a window for controller and keyboard navigation: while any of its buttons can be reached the
/// focus stays among them, and when it closes the focus goes back to where it was before it opened.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The window opens with no control focused, so a press cannot choose for the player.</summary>
    public bool StartUnfocused;
}
