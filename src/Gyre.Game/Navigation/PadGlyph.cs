using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

/// <summary>
/// A controller button hint drawn with shapes: a dark disc holding the four face buttons as a diamond of
/// dots, the one to press large and lit. It names the button by where it sits, so it reads right on any
/// maker's controller.
/// </summary>
public static class PadGlyph
{
    public const float Size = 46;

    /// <summary>Builds a hint for <paramref name="button"/> (a face button) under <paramref name="parent"/>, anchored at its centre.</summary>
    public static SceneObject Build(SceneObject parent, string name, PadButton button)
    {
        var o = parent.CreateChild(name, ui: true);
        o.RectTransform!.Set(UiFactory.Center, UiFactory.Center, Vector2.Zero, new Vector2(Size, Size));
        Disc(o, "Disc", Vector2.Zero, Size, Theme.Background.WithAlpha(0.9f));
        var rim = o.CreateChild("Rim", ui: true);
        rim.RectTransform!.Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var rimImage = rim.AddComponent<Image>();
        rimImage.Shape = ImageShape.Ring;
        rimImage.Color = Theme.TextDim.WithAlpha(0.8f);
        rimImage.RaycastTarget = false;
        float r = Size * 0.24f;
        foreach (var (which, at) in new[] { (PadButton.North, new Vector2(0, r)), (PadButton.East, new Vector2(r, 0)), (PadButton.South, new Vector2(0, -r)), (PadButton.West, new Vector2(-r, 0)) })
        {
            bool lit = which == button;
            Disc(o, which.ToString(), at, lit ? Size * 0.3f : Size * 0.16f, lit ? Colour(button) : Theme.TextDim.WithAlpha(0.7f));
        }
        return o;
    }

    /// <summary>South confirms in green, east goes back in red, as the game's success and failure colours do.</summary>
    public static Color Colour(PadButton b) => b == PadButton.East ? Theme.SignalRed : b == PadButton.South ? Theme.SignalGreen : Theme.Accent;

    private static void Disc(SceneObject parent, string name, Vector2 at, float size, Color colour)
    {
        var d = parent.CreateChild(name, ui: true);
        d.RectTransform!.Set(UiFactory.Center, UiFactory.Center, at, new Vector2(size, size));
        var img = d.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = colour;
        img.RaycastTarget = false;
    }
}
