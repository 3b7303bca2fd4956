using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>
/// Marks a window for controller and keyboard navigation: while any of its buttons can be reached the
/// focus stays among them, and when it closes the focus goes back to where it was before it opened.
/// Popup windows made by <see cref="UiFactory.Window"/> carry one on their root.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The window opens with no control focused, so a press cannot choose for the player (the consent form).</summary>
    public bool StartUnfocused;
}

/// <summary>The button the focus lands on when its window opens (otherwise the window's largest button).</summary>
public sealed class PreferredFocus : Component
{
    public bool Preferred = true;
}
