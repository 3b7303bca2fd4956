using Kestrow.Engine;
using Kestrow.Engine.UI;

namespace Brindle.CommonToolComponents;

/// <summary>
/// Decides once, at start, whether the canvas fits the screen's height (a screen relatively wider than the
/// reference) or its width (otherwise).
/// </summary>
public sealed class CanvasFit : Behaviour
{
    public CanvasScaler? GameCanvas;
    public float SystemNum;
    public float CanvasNum;

    protected override void OnStarted()
    {
        GameCanvas = GetComponent<CanvasScaler>();
        SystemNum = (float)Screen.Height / Screen.Width;
        if (GameCanvas != null) CanvasNum = GameCanvas.ReferenceResolution.Y / GameCanvas.ReferenceResolution.X;
        SetCanvasBySize();
    }

    public void SetCanvasBySize()
    {
        if (SystemNum < CanvasNum) SetMatch1();
        else SetMatch0();
    }

    public void SetMatch1() { if (GameCanvas != null) GameCanvas.MatchWidthOrHeight = 1; }

    public void SetMatch0() { if (GameCanvas != null) GameCanvas.MatchWidthOrHeight = 0; }
}
