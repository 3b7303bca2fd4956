using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Localization;

/// <summary>
/// Lays out what is beneath its object right to left while the language reads that way: every rectangle's
/// place in its parent is mirrored about the parent's middle, left-aligned texts become right-aligned and
/// the other way round, grids fill their rows from the right and progress bars fill from the right.
/// Pictures keep their own look, save those that point a way (<see cref="MirroredSprite"/>).
/// </summary>
public sealed class RightToLeftLayout : Behaviour
{
    /// <summary>Whether the layout is mirrored now.</summary>
    public bool Mirrored { get; private set; }

    protected override void OnCreated()
    {
        VoxLocalization.onLanguageChanged += Apply;
        Apply();
    }

    protected override void OnDestroyed() => VoxLocalization.onLanguageChanged -= Apply;

    /// <summary>Follows the current language's direction.</summary>
    public void Apply()
    {
        bool rtl = VoxLocalization.ReadsRightToLeft;
        if (rtl == Mirrored || Owner.IsDestroyed) return;
        Mirrored = rtl;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) Mirror(children[i].Owner);
    }

    private static void Mirror(SceneObject o)
    {
        if (o.RectTransform is { } rt)
        {
            var min = rt.AnchorMin;
            var max = rt.AnchorMax;
            rt.AnchorMin = new Vector2(1 - max.X, min.Y);
            rt.AnchorMax = new Vector2(1 - min.X, max.Y);
            rt.Pivot = new Vector2(1 - rt.Pivot.X, rt.Pivot.Y);
            rt.AnchoredPosition = new Vector2(-rt.AnchoredPosition.X, rt.AnchoredPosition.Y);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Mirror(children[i].Owner);
        // After the children: a bar lays its fill out again from its own direction.
        foreach (var c in o.Components)
        {
            if (c is Text t) t.Alignment = Flip(t.Alignment);
            else if (c is Slider s) s.FromRight = !s.FromRight;
            else if (c is GridLayoutGroup g) g.FromRight = !g.FromRight;
            else if (c is MirroredSprite m) m.Flip();
        }
    }

    private static TextAlign Flip(TextAlign a) => a switch
    {
        TextAlign.UpperLeft => TextAlign.UpperRight,
        TextAlign.UpperRight => TextAlign.UpperLeft,
        TextAlign.MiddleLeft => TextAlign.MiddleRight,
        TextAlign.MiddleRight => TextAlign.MiddleLeft,
        TextAlign.LowerLeft => TextAlign.LowerRight,
        TextAlign.LowerRight => TextAlign.LowerLeft,
        _ => a,
    };
}
