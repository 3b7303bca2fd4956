/*
 * Tweens a graphic's color as a Vector4 holding R, G, B, A in that order: Color hands the runner
 * the end value, and the Tint adapter converts both ways.
 */
using System.Numerics;
using Kestrow.Engine.Tweening;

namespace Kestrow.Engine.UI;

/// <summary>The tween kinds of screen graphics (images, texts).</summary>
public static class GraphicTweens
{
    public static Tween Color(this TweenRunner r, Graphic graphic, Color end, float duration) =>
        r.Animate(graphic, Tint.Instance, new Vector4(end.R, end.G, end.B, end.A), duration);

    /// <summary>
    /// Holds no state; the target comes with each call, so one instance serves all graphics.
    /// </summary>
    private sealed class Tint : TweenAdapter
    {
        public static readonly Tint Instance = new();

        public override Vector4 Read(object target)
        {
            var k = ((Graphic)target).Color;
            return new Vector4(k.R, k.G, k.B, k.A);
        }

        public override void Write(object target, Vector4 v) => ((Graphic)target).Color = new Color(v.X, v.Y, v.Z, v.W);

        /// <summary>
        /// Gone means the Owner is null or destroyed.
        /// </summary>
        public override bool IsGone(object target) => ((Graphic)target).Owner is not { IsDestroyed: false };
    }
}
