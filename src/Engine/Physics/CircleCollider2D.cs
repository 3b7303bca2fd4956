/*
 * Gives contact tests a circle sized by its transform.
 */
namespace Kestrow.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>
    /// Larger absolute axis scale wins: 0.5 at (2, -3) gives 1.5.
    /// </summary>
    public float WorldRadius => Radius * ScaleFactor();
}
