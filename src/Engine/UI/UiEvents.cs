using System.Numerics;

namespace Kestrow.Engine.UI;

/// <summary>
/// Routes the pointer to buttons: a press on the topmost raycast target arms its button, a release
/// over the same button clicks it.
/// </summary>
public sealed class UiEvents
{
    private readonly GameHost _host;
    private Button? _pressed;
    private Button? _hovered;
    private readonly List<Canvas> _canvases = new();

    internal UiEvents(GameHost host) => _host = host;

    /// <summary>Fits canvases to the screen and runs grid layouts; done before hit testing and drawing.</summary>
    public void Layout()
    {
        var scene = _host.Scene;
        if (scene == null) return;
        _canvases.Clear();
        foreach (var r in scene.Roots) LayoutIn(r);
    }

    private void LayoutIn(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        foreach (var c in o.Components)
        {
            if (c is Canvas cv) { cv.Refresh(); _canvases.Add(cv); }
            else if (c is GridLayoutGroup g) g.Apply();
        }
        foreach (var ch in o.Transform.Children) LayoutIn(ch.Owner);
    }

    internal void Process(InputState input)
    {
        var hit = HitButton(input.PointerPosition);
        if (_hovered != hit)
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = hit;
            if (hit != null) hit.Hovered = true;
        }
        if (input.PointerDown)
        {
            if (_pressed != null) _pressed.Pressed = false;
            _pressed = hit != null && hit.IsInteractableNow() ? hit : null;
            if (_pressed != null) _pressed.Pressed = true;
        }
        if (input.PointerUp)
        {
            var p = _pressed;
            if (p != null) p.Pressed = false;
            _pressed = null;
            if (p != null && p == hit && p.IsInteractableNow() && p.Owner.ActiveInHierarchy)
                _host.Guard(p, static b => b.OnClick.Invoke());
        }
    }

    /// <summary>The button that would take a click at this screen point, if any.</summary>
    public Button? HitButton(Vector2 screenPoint)
    {
        var g = HitTest(screenPoint);
        if (g == null) return null;
        for (var t = g.Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<Button>() is { Enabled: true } b) return b;
        return null;
    }

    /// <summary>The topmost raycast target under the point (the last one drawn).</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        Graphic? best = null;
        foreach (var cv in _canvases.OrderBy(c => c.SortingOrder))
        {
            var hit = HitIn(cv.Owner, screenPoint);
            if (hit != null) best = hit;
        }
        return best;
    }

    private static Graphic? HitIn(SceneObject o, Vector2 p)
    {
        if (!o.ActiveSelf) return null;
        if (o.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return null;
        Graphic? best = null;
        foreach (var c in o.Components)
            if (c is Graphic { RaycastTarget: true, Enabled: true } g && o.RectTransform is { } rt && rt.ContainsScreenPoint(p))
                best = g;
        foreach (var ch in o.Transform.Children)
        {
            var h = HitIn(ch.Owner, p);
            if (h != null) best = h;
        }
        return best;
    }
}
