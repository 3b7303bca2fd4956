using System.Numerics;

namespace Kestrow.Engine.UI;

/// <summary>Scales a canvas from a reference resolution, blending width and height fits.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);
    /// <summary>0 fits the reference width to the screen, 1 the height; values between blend the two in log space.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ScaleFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1;
        var lw = MathF.Log2(width / ReferenceResolution.X);
        var lh = MathF.Log2(height / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
    }
}
