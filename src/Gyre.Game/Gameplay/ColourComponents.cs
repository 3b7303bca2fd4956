using System.Collections;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

/// <summary>Gives the camera on its object the background colour when it starts.</summary>
public sealed class SetCameraColor : MonobehaviourHelper
{
    protected override void OnStarted()
    {
        if (GetComponent<Camera>() is { } cam) cam.BackgroundColor = constant.BackgroundColor;
    }
}

/// <summary>Gives the image and text on its object the dot colour.</summary>
public sealed class SetColorLikeTheDots : MonobehaviourHelper
{
    public Image? image;
    public Text? text;

    protected override void OnStarted()
    {
        image = GetComponent<Image>();
        text = GetComponent<Text>();
        ChangeColor();
    }

    public void ChangeColor()
    {
        if (image != null) image.Color = constant.DotColor;
        if (text != null) text.Color = constant.DotColor;
    }
}

/// <summary>Keeps the image and text on its object the camera's current background colour, frame by frame.</summary>
public sealed class UpdateColorEqualCamColor : MonobehaviourHelper
{
    public Image? image;
    public Text? text;
    public WorldText? worldText;
    public Camera? camera;

    protected override void OnStarted()
    {
        camera = Scene.FindObjectOfType<Camera>();
        image = GetComponent<Image>();
        text = GetComponent<Text>();
        worldText = GetComponent<WorldText>();
    }

    protected override void OnEnabled() => StartRoutine(Follow());

    private IEnumerator Follow()
    {
        while (true)
        {
            ChangeColor();
            yield return null;
        }
    }

    public void ChangeColor()
    {
        if (camera == null) return;
        var c = camera.BackgroundColor;
        if (image != null) image.Color = c;
        if (text != null) text.Color = c;
        if (worldText != null) worldText.Color = c;
    }
}

/// <summary>Keeps its object upright while its parent turns.</summary>
public sealed class DontRotate : Behaviour
{
    protected override void OnUpdate() => Action();
    public void Action() => Transform.EulerZ = 0;
}
