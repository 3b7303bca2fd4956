using System.Numerics;

namespace Kestrow.Engine.Physics;

/// <summary>An axis-aligned box (rotation is ignored; the game uses boxes only upright).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
    internal Vector2 WorldHalfSize()
    {
        var s = Transform.LossyScale;
        return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
    }
}
