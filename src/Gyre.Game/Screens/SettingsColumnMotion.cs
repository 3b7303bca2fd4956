using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

/// <summary>
/// Places the settings buttons from the column's spacing, which the gear's fold and unfold animate
/// from <see cref="CanvasManager.FoldedSpacing"/> to <see cref="CanvasManager.UnfoldedSpacing"/> and
/// back. The buttons telescope out from under the gear: all of them travel together with the front
/// of the column, and each stays behind at its own slot as the front passes it, so the next one comes
/// out from under it. Buttons still travelling lie exactly on one another (no slivers), and the
/// drawer lies under the gear, which is always drawn over it.
/// </summary>
public sealed class SettingsColumnMotion : Behaviour
{
    /// <summary>The column's grid: its spacing drives the motion, its cell and padding give the slots.</summary>
    public GridLayoutGroup? Grid;
    /// <summary>The settings buttons, top slot first.</summary>
    public List<RectTransform> Buttons = new();

    protected override void OnStarted() => Place();
    protected override void OnUpdate() => Place();

    /// <summary>How far the column stands open, 0 (folded) to 1 (unfolded).</summary>
    public float Openness => Grid == null ? 0 : Math.Clamp((Grid.Spacing.Y - CanvasManager.FoldedSpacing) / (CanvasManager.UnfoldedSpacing - CanvasManager.FoldedSpacing), 0, 1);

    public void Place()
    {
        if (Grid == null) return;
        var cell = Grid.CellSize;
        float step = cell.Y + CanvasManager.UnfoldedSpacing;
        float front = Openness * step * Buttons.Count;
        for (int i = 0; i < Buttons.Count; i++)
        {
            var rt = Buttons[i];
            float offset = MathF.Min(step * (i + 1), front);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = cell;
            rt.AnchoredPosition = new Vector2(Grid.Padding.X + cell.X / 2, -(Grid.Padding.Y + offset + cell.Y / 2));
        }
    }
}
