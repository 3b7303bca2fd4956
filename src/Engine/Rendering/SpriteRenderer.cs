using System.Numerics;

namespace Kestrow.Engine.Rendering;

/// <summary>
/// A world-space picture centred on its object: a circle, ring, rectangle or texture of
/// <see cref="Size"/> world units (scaled by the transform).
/// </summary>
public sealed class SpriteRenderer : Component
{
    public SpriteShape Shape { get; set; } = SpriteShape.Circle;
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Ring stroke width as a fraction of the radius.</summary>
    public float RingThickness { get; set; } = 0.1f;
    /// <summary>Where the shape's anchor sits inside it (0.5, 0.5 = centre; a line hangs from (0, 0.5)).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Texture? Texture { get; set; }
    public int SortingOrder { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>World-space axis-aligned bounding box (min, max).</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var t = Transform;
            var s = t.LossyScale;
            var w = Size.X * MathF.Abs(s.X);
            var h = Size.Y * MathF.Abs(s.Y);
            var min = new Vector3(-Pivot.X * w, -Pivot.Y * h, 0);
            Span<Vector3> corners = [min, min + new Vector3(w, 0, 0), min + new Vector3(0, h, 0), min + new Vector3(w, h, 0)];
            var p = t.Position;
            Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var c in corners)
            {
                var r = Transform.RotateZ(c, t.EulerZ) + p;
                lo = Vector2.Min(lo, new Vector2(r.X, r.Y));
                hi = Vector2.Max(hi, new Vector2(r.X, r.Y));
            }
            return (lo, hi);
        }
    }
}
