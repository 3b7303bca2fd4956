using System.Numerics;

namespace Kestrow.Engine.Physics;

/// <summary>A 2D collider. Contacts are found, never resolved: nothing is pushed or falls.</summary>
public abstract class Collider2D : Component
{
    public bool Enabled { get; set; } = true;
    public bool IsTrigger { get; set; }
    public Vector2 Offset { get; set; }

    internal Vector2 WorldCenter()
    {
        var t = Transform;
        var s = t.LossyScale;
        var off = Transform.RotateZ(new Vector3(Offset.X * s.X, Offset.Y * s.Y, 0), t.EulerZ);
        var p = t.Position + off;
        return new Vector2(p.X, p.Y);
    }

    internal float ScaleFactor()
    {
        var s = Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
    public float WorldRadius => Radius * ScaleFactor();
}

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

/// <summary>Marks an object as a physics body: only pairs with at least one body report contacts.</summary>
public sealed class Rigidbody2D : Component
{
    public bool Simulated { get; set; } = true;
}
