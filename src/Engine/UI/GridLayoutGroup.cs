using System.Numerics;

namespace Kestrow.Engine.UI;

/// <summary>Places the active children in a grid from the top-left (or the top-right), row by row.</summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Fixed number of columns (at least 1).</summary>
    public int Columns { get; set; } = 1;
    public Vector2 Padding { get; set; }
    /// <summary>Fills each row from the right, for a language read right to left.</summary>
    public bool FromRight { get; set; }

    /// <summary>Positions the children; the host runs it every frame before hit testing and drawing.</summary>
    public void Apply()
    {
        int i = 0;
        int cols = Math.Max(1, Columns);
        var children = Transform.ChildList;
        for (int k = 0; k < children.Count; k++)
        {
            var ch = children[k];
            if (!ch.Owner.ActiveSelf || ch is not RectTransform rt || ch.Owner.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            int col = i % cols, row = i / cols;
            rt.AnchorMin = rt.AnchorMax = new Vector2(FromRight ? 1 : 0, 1);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = CellSize;
            float x = Padding.X + col * (CellSize.X + Spacing.X) + CellSize.X / 2;
            rt.AnchoredPosition = new Vector2(FromRight ? -x : x, -(Padding.Y + row * (CellSize.Y + Spacing.Y) + CellSize.Y / 2));
            i++;
        }
    }
}
