/*
 * Lets a TweenRunner animate a camera's background colour. The extension method packs the end
 * colour into a Vector4 and passes it to Animate with an adapter that reads and writes the
 * property in the same R, G, B, A order.
 */
using System.Numerics;
using Kestrow.Engine.Tweening;

namespace Kestrow.Engine.Rendering;

/// <summary>The camera's tween kinds.</summary>
public static class CameraTweens
{
    /// <summary>The background colour.</summary>
    public static Tween Color(this TweenRunner r, Camera camera, Color end, float duration) =>
        r.Animate(camera, Background.Instance, new Vector4(end.R, end.G, end.B, end.A), duration);

    private sealed class Background : TweenAdapter
    {
        /// <summary>
        /// One instance can serve every camera because it has no state; the target arrives with
        /// each call.
        /// </summary>
        public static readonly Background Instance = new();

        public override Vector4 Read(object target)
        {
            var k = ((Camera)target).BackgroundColor;
            return new Vector4(k.R, k.G, k.B, k.A);
        }

        public override void Write(object target, Vector4 v) => ((Camera)target).BackgroundColor = new Color(v.X, v.Y, v.Z, v.W);

        // A camera never attached to an object counts as gone.
        public override bool IsGone(object target) => ((Camera)target).Owner is not { IsDestroyed: false };
    }
}
