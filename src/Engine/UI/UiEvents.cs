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
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) LayoutIn(roots[i]);
        // Hit testing walks the canvases by sorting order; an insertion sort keeps equal orders in
        // tree order and allocates nothing.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private void LayoutIn(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c is Canvas cv) { cv.Refresh(); _canvases.Add(cv); }
            else if (c is GridLayoutGroup g) g.Apply();
        }
        var ch = o.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++) LayoutIn(ch[i].Owner);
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
        for (int i = 0; i < _canvases.Count; i++)
        {
            var hit = HitIn(_canvases[i].Owner, screenPoint);
            if (hit != null) best = hit;
        }
        return best;
    }

    private static Graphic? HitIn(SceneObject o, Vector2 p)
    {
        if (!o.ActiveSelf) return null;
        if (o.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return null;
        Graphic? best = null;
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Graphic { RaycastTarget: true, Enabled: true } g && o.RectTransform is { } rt && rt.ContainsScreenPoint(p))
                best = g;
        var ch = o.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++)
        {
            var h = HitIn(ch[i].Owner, p);
            if (h != null) best = h;
        }
        return best;
    }
}
