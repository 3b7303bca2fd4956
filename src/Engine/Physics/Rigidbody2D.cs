namespace Kestrow.Engine.Physics;

/// <summary>Marks an object as a physics body: only pairs with at least one body report contacts.</summary>
public sealed class Rigidbody2D : Component
{
    public bool Simulated { get; set; } = true;
}
