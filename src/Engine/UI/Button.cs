namespace Kestrow.Engine.UI;

/// <summary>Clicks on release over the same button, only while interactable and topmost.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    public ClickEvent OnClick { get; } = new();
    /// <summary>The graphic tinted by the button's state; defaults to the image on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }
    public bool Enabled { get; set; } = true;

    internal bool Hovered;
    internal bool Pressed;

    public ButtonVisual Visual =>
        !IsInteractableNow() ? ButtonVisual.Disabled : Pressed ? ButtonVisual.Pressed : Hovered ? ButtonVisual.Hover : ButtonVisual.Normal;

    /// <summary>Brightness factor the renderer applies per state.</summary>
    public static float Tint(ButtonVisual v) => v switch
    {
        ButtonVisual.Hover => 1.08f,
        ButtonVisual.Pressed => 0.8f,
        ButtonVisual.Disabled => 0.55f,
        _ => 1f,
    };

    public bool IsInteractableNow()
    {
        if (!Interactable || !Enabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    /// <summary>Clicks the button from code, as a pointer release over it would.</summary>
    public void Click()
    {
        if (IsInteractableNow() && Owner.ActiveInHierarchy) OnClick.Invoke();
    }
}
