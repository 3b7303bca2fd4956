using Kestrow.Engine;
using Kestrow.Engine.UI;

namespace Brindle.CommonToolComponents;

/// <summary>
/// Decides whether the canvas fits the screen's height (a screen relatively wider than the reference) or its
/// width (otherwise): at start, and again whenever the window changes shape, since a desktop window can be
/// resized or made full screen where a phone's screen never changes.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    public CanvasScaler? GameCanvas;
    public float SystemNum;
    public float CanvasNum;

    protected override void OnStarted()
    {
        GameCanvas = GetComponent<CanvasScaler>();
        SystemNum = ScreenRatio();
        if (GameCanvas != null) CanvasNum = GameCanvas.ReferenceResolution.Y / GameCanvas.ReferenceResolution.X;
        SetCanvasBySize();
    }

    protected override void OnUpdate()
    {
        float ratio = ScreenRatio();
        if (ratio == SystemNum || float.IsNaN(ratio)) return;
        SystemNum = ratio;
        SetCanvasBySize();
    }

    private float ScreenRatio() => Screen.Width > 0 ? (float)Screen.Height / Screen.Width : SystemNum;

    public void SetCanvasBySize()
    {
        if (SystemNum < CanvasNum) SetMatch1();
        else SetMatch0();
    }

    public void SetMatch1() { if (GameCanvas != null) GameCanvas.MatchWidthOrHeight = 1; }

    public void SetMatch0() { if (GameCanvas != null) GameCanvas.MatchWidthOrHeight = 0; }
}
