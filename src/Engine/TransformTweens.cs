/*
 * Starts tweens on a transform by handing the runner a target, an adapter and an end value packed
 * in a Vector4. Each nested adapter reads its property into such a vector and writes one back;
 * properties with a single number use X and leave the rest 0. The adapters add no state of their
 * own and receive the target with each call, so one Instance serves all tweens of its kind. The
 * returned handle lets callers chain settings such as easing and callbacks.
 */
using System.Numerics;
using Kestrow.Engine.Tweening;

namespace Kestrow.Engine;

/// <summary>The tween kinds that move, turn, scale or shake a <see cref="Transform"/>, and slide a <see cref="RectTransform"/>.</summary>
public static class TransformTweens
{
    /// <summary>World position.</summary>
    public static Tween Move(this TweenRunner r, Transform t, Vector3 end, float duration) => r.Animate(t, Position.Instance, new Vector4(end, 0), duration);
    public static Tween MoveX(this TweenRunner r, Transform t, float end, float duration) => r.Animate(t, PositionX.Instance, new Vector4(end, 0, 0, 0), duration);
    public static Tween MoveY(this TweenRunner r, Transform t, float end, float duration) => r.Animate(t, PositionY.Instance, new Vector4(end, 0, 0, 0), duration);
    public static Tween LocalMoveX(this TweenRunner r, Transform t, float end, float duration) => r.Animate(t, LocalPositionX.Instance, new Vector4(end, 0, 0, 0), duration);
    public static Tween LocalMoveY(this TweenRunner r, Transform t, float end, float duration) => r.Animate(t, LocalPositionY.Instance, new Vector4(end, 0, 0, 0), duration);
    public static Tween Scale(this TweenRunner r, Transform t, Vector3 end, float duration) => r.Animate(t, LocalScale.Instance, new Vector4(end, 0), duration);
    /// <summary>
    /// Takes a RectTransform because AnchoredX casts its target to one.
    /// </summary>
    public static Tween AnchorPosX(this TweenRunner r, RectTransform rt, float end, float duration) => r.Animate(rt, AnchoredX.Instance, new Vector4(end, 0, 0, 0), duration);

    /// <summary>World rotation about z, in degrees.</summary>
    public static Tween Rotate(this TweenRunner r, Transform t, float endZ, float duration, RotationMode mode = RotationMode.Shortest) =>
        r.Turn(t, EulerZ.Instance, endZ, duration, mode);

    /// <summary>Shakes the world position around where it was; ends exactly there.</summary>
    public static Tween ShakePosition(this TweenRunner r, Transform t, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut) =>
        r.Shake(t, Position.Instance, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Base of the adapters here; its cast means that every target must be a Transform.
    /// </summary>
    private abstract class Of : TweenAdapter
    {
        /// <summary>
        /// Destruction is asked of the owning scene object, since the transform holds no such flag.
        /// </summary>
        public override bool IsGone(object target) => ((Transform)target).Owner.IsDestroyed;
    }

    /// <summary>
    /// Inside this outer class the bare name Position means this adapter; after a cast, .Position
    /// is still the transform's property.
    /// </summary>
    private sealed class Position : Of
    {
        public static readonly Position Instance = new();
        public override Vector4 Read(object target) => new(((Transform)target).Position, 0);
        /// <summary>
        /// The world setter converts through the parent as it stands at this write. With an
        /// unturned, unscaled parent at x 10, writing world x 12 stores local x 2.
        /// </summary>
        public override void Write(object target, Vector4 v) => ((Transform)target).Position = new Vector3(v.X, v.Y, v.Z);
    }

    private sealed class PositionX : Of
    {
        public static readonly PositionX Instance = new();
        public override Vector4 Read(object target) => new(((Transform)target).Position.X, 0, 0, 0);
        public override void Write(object target, Vector4 v)
        {
            var t = (Transform)target;
            // Read afresh on each write, so changes made to Y and Z by other code during the tween
            // are kept.
            var p = t.Position;
            t.Position = new Vector3(v.X, p.Y, p.Z);
        }
    }

    private sealed class PositionY : Of
    {
        public static readonly PositionY Instance = new();
        public override Vector4 Read(object target) => new(((Transform)target).Position.Y, 0, 0, 0);
        public override void Write(object target, Vector4 v)
        {
            var t = (Transform)target;
            var p = t.Position;
            // The animated number travels in v.X even though it is a Y: position (3,5,0) with v.X
            // 8 becomes (3,8,0).
            t.Position = new Vector3(p.X, v.X, p.Z);
        }
    }

    /// <summary>
    /// Works on the stored local value, so the object still follows a moving parent while it
    /// slides, unlike with PositionX.
    /// </summary>
    private sealed class LocalPositionX : Of
    {
        public static readonly LocalPositionX Instance = new();
        public override Vector4 Read(object target) => new(((Transform)target).LocalPosition.X, 0, 0, 0);
        public override void Write(object target, Vector4 v)
        {
            var t = (Transform)target;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(v.X, p.Y, p.Z);
        }
    }

    private sealed class LocalPositionY : Of
    {
        public static readonly LocalPositionY Instance = new();
        public override Vector4 Read(object target) => new(((Transform)target).LocalPosition.Y, 0, 0, 0);
        public override void Write(object target, Vector4 v)
        {
            var t = (Transform)target;
            var p = t.LocalPosition;
            // As in PositionY, v.X carries the new Y, here in the parent's space.
            t.LocalPosition = new Vector3(p.X, v.X, p.Z);
        }
    }

    private sealed class LocalScale : Of
    {
        public static readonly LocalScale Instance = new();
        public override Vector4 Read(object target) => new(((Transform)target).LocalScale, 0);
        /// <summary>
        /// Parent scales still multiply on top: local 2 under a parent of 3 has world scale 6.
        /// </summary>
        public override void Write(object target, Vector4 v) => ((Transform)target).LocalScale = new Vector3(v.X, v.Y, v.Z);
    }

    private sealed class EulerZ : Of
    {
        public static readonly EulerZ Instance = new();
        /// <summary>
        /// The angle is a plain sum up the parent chain and can leave 0 to 360: parent 300 plus
        /// local 100 reads as 400.
        /// </summary>
        public override Vector4 Read(object target) => new(((Transform)target).EulerZ, 0, 0, 0);
        public override void Write(object target, Vector4 v) => ((Transform)target).EulerZ = v.X;
    }

    private sealed class AnchoredX : Of
    {
        public static readonly AnchoredX Instance = new();
        public override Vector4 Read(object target) => new(((RectTransform)target).AnchoredPosition.X, 0, 0, 0);
        public override void Write(object target, Vector4 v)
        {
            var rt = (RectTransform)target;
            // Only X is driven; Y is taken from the current anchored position at each write.
            rt.AnchoredPosition = new Vector2(v.X, rt.AnchoredPosition.Y);
        }
    }
}
