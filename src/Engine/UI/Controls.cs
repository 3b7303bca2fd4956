using System.Numerics;

namespace Kestrow.Engine.UI;

/// <summary>A list of click handlers.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _handlers = new();
    public void AddListener(Action a) => _handlers.Add(a);
    public void RemoveListener(Action a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;

    public void Invoke()
    {
        // Handlers may add or remove handlers; run the ones present at the click.
        var snapshot = _handlers.ToArray();
        foreach (var h in snapshot) h();
    }
}

public enum ButtonVisual { Normal, Hover, Pressed, Disabled }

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

/// <summary>A value 0..1 shown by stretching its fill rectangle.</summary>
public sealed class Slider : Component
{
    private float _value;
    public RectTransform? FillRect { get; set; }
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;

    public float Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(float.IsNaN(value) ? MinValue : value, MinValue, MaxValue);
            if (FillRect != null)
            {
                var f = MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
                FillRect.AnchorMin = new Vector2(0, 0);
                FillRect.AnchorMax = new Vector2(f, 1);
                FillRect.SizeDelta = Vector2.Zero;
                FillRect.AnchoredPosition = Vector2.Zero;
                FillRect.Pivot = new Vector2(0, 0.5f);
            }
        }
    }
}

/// <summary>Places the active children in a grid from the top-left, row by row.</summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Fixed number of columns (at least 1).</summary>
    public int Columns { get; set; } = 1;
    public Vector2 Padding { get; set; }

    /// <summary>Positions the children; the host runs it every frame before hit testing and drawing.</summary>
    public void Apply()
    {
        int i = 0;
        int cols = Math.Max(1, Columns);
        var children = Transform._children;
        for (int k = 0; k < children.Count; k++)
        {
            var ch = children[k];
            if (!ch.Owner.ActiveSelf || ch is not RectTransform rt || ch.Owner.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            int col = i % cols, row = i / cols;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = CellSize;
            rt.AnchoredPosition = new Vector2(
                Padding.X + col * (CellSize.X + Spacing.X) + CellSize.X / 2,
                -(Padding.Y + row * (CellSize.Y + Spacing.Y) + CellSize.Y / 2));
            i++;
        }
    }
}

/// <summary>Marks a child that its parent's layout group leaves where it is (and takes no cell for).</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; } = true;
}
