using System.Numerics;

namespace KnockoutColumn.Engine.Physics;

/// <summary>A shape on an object. With a <see cref="Body2D"/> on the same object it moves with it; without one it is static.</summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }
    /// <summary>0..31; which layers touch is set by <see cref="PhysicsSystem.SetLayerCollision"/>.</summary>
    public int Layer { get; set; }
    public float Friction { get; set; } = 0.4f;
    public float Bounciness { get; set; }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
}
