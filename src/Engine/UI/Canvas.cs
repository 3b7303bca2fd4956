using System.Numerics;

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
