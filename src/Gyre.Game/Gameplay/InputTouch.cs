using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Gyre;

public delegate void TouchScreen(Vector2 position);

/// <summary>Turns the first touch of a finger (or a left click on desktop) into one event.</summary>
public sealed class InputTouch : Behaviour
{
    public static event TouchScreen? OnTouchScreen;

    public static void ResetStatics() => OnTouchScreen = null;

    /// <summary>A tap from another input path (a key press), raised like a touch.</summary>
    public static void RaiseTap(Vector2 position) => OnTouchScreen?.Invoke(position);

    protected override void OnUpdate()
    {
        if (UIManager.instance != null && UIManager.instance.isAnyUIShow()) return;
        if (Platform.IsMobile)
        {
            if (Input.TouchCount > 0 && Input.Touches[0].Phase == TouchPhase.Began) OnTouchScreen?.Invoke(Input.Touches[0].Position);
        }
        else if (Input.PointerDown)
        {
            OnTouchScreen?.Invoke(Input.PointerPosition);
        }
    }
}
