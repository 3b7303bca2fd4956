/*
 * Holds what collider shapes share: flags, an offset, and the helpers that turn local settings
 * into the world placement ContactSystem compares.
 */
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
        // The offset is scaled before it is turned, so it follows the object's own axes.
        var off = Transform.RotateZ(new Vector3(Offset.X * s.X, Offset.Y * s.Y, 0), t.EulerZ);
        var p = t.Position + off;
        return new Vector2(p.X, p.Y);
    }

    internal float ScaleFactor()
    {
        var s = Transform.LossyScale;
        // The larger axis wins: scale (-3, 2) gives 3.
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}
