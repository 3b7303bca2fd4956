using System.Numerics;
using Kestrow.Engine.Rendering;

namespace Kestrow.Engine.UI;

/// <summary>
/// A screen-space canvas. Its object's rectangle covers the screen; its scale is the number of screen
/// pixels per canvas unit, chosen by the <see cref="CanvasScaler"/> on the same object.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>Fits the root rectangle to the screen; the host calls this every frame.</summary>
    public void Refresh()
    {
        var screen = Host.Screen;
        var scaler = Owner.GetComponent<CanvasScaler>();
        ScaleFactor = scaler?.ScaleFor(screen.Width, screen.Height) ?? 1;
        var rt = RectTransform;
        rt.RootSize = new Vector2(screen.Width / ScaleFactor, screen.Height / ScaleFactor);
        rt.RootPosition = new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
        rt.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        rt.LocalEulerZ = 0;
    }
}

/// <summary>Scales a canvas from a reference resolution, blending width and height fits.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);
    /// <summary>0 fits the reference width to the screen, 1 the height; values between blend the two in log space.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ScaleFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1;
        var lw = MathF.Log2(width / ReferenceResolution.X);
        var lh = MathF.Log2(height / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
    }
}

/// <summary>Fades and gates a subtree: alpha multiplies every graphic below it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Base of drawn interface elements.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the element can take a click (and so shield what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;
    public bool Enabled { get; set; } = true;

    /// <summary>Alpha of the CanvasGroups above this element, multiplied.</summary>
    public float GroupAlpha()
    {
        float a = 1;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<CanvasGroup>() is { } g) a *= g.Alpha;
        return a;
    }
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring, Texture }

public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius for rounded rectangles, in canvas units.</summary>
    public float CornerRadius { get; set; } = 16;
    /// <summary>The picture (for <see cref="ImageShape.Texture"/>); when set on another shape it is drawn on top of it.</summary>
    public Texture? Sprite { get; set; }
    public bool PreserveAspect { get; set; } = true;
    /// <summary>Fraction of the width filled, from the left (progress bars).</summary>
    public float FillAmount { get; set; } = 1;
}

/// <summary>Shows a texture as is.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
}

public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 32;
    public Rendering.TextAlign Alignment { get; set; } = Rendering.TextAlign.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>Shrinks the font (down to half) so the text fits its rectangle.</summary>
    public bool BestFit { get; set; } = true;
}
