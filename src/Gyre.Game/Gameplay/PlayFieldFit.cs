using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;

namespace Kestrow.Gyre;

/// <summary>
/// Keeps the play field's pieces in proportion to the ring at every window shape. The ring's radius comes
/// from the shorter side of the camera's view, which is its width in a portrait window and its height in a
/// landscape or square one; the dots, their lines and numbers and the centre ball are drawn at their
/// designed sizes in the reference portrait view and scaled with the ring everywhere else, through the
/// scale of the "Circle" object this sits on. The queue's spacing, measured once from the first dot,
/// follows the same scale (the first dot can be measured before it takes the scale, straight from the pool).
/// </summary>
public sealed class PlayFieldFit : Behaviour
{
    /// <summary>The shorter side of the view, in world units, at which the pieces have their designed sizes: the width of a 9:16 view of orthographic size 20.</summary>
    public const float ReferenceShortSide = 22.5f;

    /// <summary>The queue's spacing at scale 1, in world units.</summary>
    public float DotSpacing;

    private Camera? _camera;
    private float _applied;

    /// <summary>The scale of the pieces for a view of that orthographic size on a screen of that shape.</summary>
    public static float ScaleFor(float orthographicSize, float aspect)
    {
        float h = 2f * orthographicSize, w = h * aspect;
        return MathF.Min(w, h) / ReferenceShortSide;
    }

    protected override void OnCreated() => Apply();
    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        _camera ??= Scene.FindObjectOfType<Camera>();
        if (_camera == null || Screen.Width <= 0 || Screen.Height <= 0) return;
        float s = ScaleFor(_camera.OrthographicSize, _camera.Aspect);
        if (s > 0 && !float.IsInfinity(s) && s != _applied)
        {
            _applied = s;
            Transform.LocalScale = new Vector3(s, s, s);
        }
        if (GameManager.instance is not { sizeDot: > 0 } gm || DotSpacing <= 0) return;
        float spacing = DotSpacing * _applied;
        if (MathF.Abs(gm.sizeDot - spacing) >= 1e-4f) gm.sizeDot = spacing;
        if (gm.isGameOver || gm.Arrows.Count == 0) return;
        // The queue was laid out for another window (another size, or the banner strip moved with the
        // interface's fit, which can follow a frame later); lay it out again for this one.
        if (gm.QueueLayout() != gm.QueueLaidOut) gm.PositioningArrowsToShoot();
    }
}
