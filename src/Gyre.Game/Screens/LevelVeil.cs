using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.Tweening;

namespace Kestrow.Gyre;

/// <summary>
/// Stands in for the sideways slide between levels when motion is reduced: a sheet of the background colour
/// over the play field (under the interface) that fades in, hides the build of the next level and fades
/// out again, over the same times as the slide's two halves. It draws nothing while it is clear.
/// </summary>
public sealed class LevelVeil : Behaviour
{
    public const string ObjectName = "LevelVeil";
    /// <summary>Above the dots (10, 11) and the centre ball (20, 21).</summary>
    public const int SortingOrder = 100;

    private SpriteRenderer _sheet = null!;
    private float _alpha;
    private Color _colour;

    /// <summary>How much of the play field the veil hides now, from 0 to 1.</summary>
    public float Alpha => _alpha;

    public static LevelVeil Create(Scene scene, Color colour)
    {
        var o = scene.Add(new SceneObject(ObjectName));
        var sheet = o.AddComponent<SpriteRenderer>();
        sheet.Shape = SpriteShape.Rectangle;
        // The camera shows 40 units tall at the most; this covers any window shape around it.
        sheet.Size = new Vector2(1000, 1000);
        sheet.SortingOrder = SortingOrder;
        var veil = o.AddComponent<LevelVeil>();
        veil._sheet = sheet;
        veil._colour = colour;
        veil.Set(0);
        return veil;
    }

    /// <summary>Fades in over <paramref name="seconds"/>, then runs <paramref name="covered"/>; both ends are eased, so neither starts with a jump.</summary>
    public Tween FadeIn(Camera camera, float seconds, Action covered)
    {
        Tweens.KillTarget(this);
        Follow(camera);
        return Tweens.Value(_alpha, 1, seconds, this, static (v, a) => v.Set(a)).SetEase(Ease.InOutSine).SetTarget(this).OnComplete(covered);
    }

    /// <summary>Fades out from wherever it is; nothing to do when it is clear.</summary>
    public void FadeOut(Camera camera, float seconds)
    {
        if (_alpha <= 0) return;
        Tweens.KillTarget(this);
        Follow(camera);
        Tweens.Value(_alpha, 0, seconds, this, static (v, a) => v.Set(a)).SetEase(Ease.InOutSine).SetTarget(this);
    }

    private void Follow(Camera camera)
    {
        var p = camera.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, 0);
    }

    private void Set(float alpha)
    {
        _alpha = Math.Clamp(alpha, 0, 1);
        _sheet.Color = _colour.WithAlpha(_alpha);
        _sheet.Enabled = _alpha > 0;
    }
}
