using System.Numerics;

namespace KnockoutColumn.Engine.Physics;

/// <summary>
/// A shape on an object. With a <see cref="Body2D"/> on the same object it moves with it; without one
/// it is static. Sizes are in the object's local units and follow its world scale.
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 offset;
    private bool isTrigger;
    private int layer;
    private float friction = 0.4f;
    private float bounciness;
    private PhysicsSystem? system;

    public Vector2 Offset { get => offset; set { offset = value; Changed(); } }

    /// <summary>Reports contacts but does not push (normal and point of such a contact are zero and the other's position).</summary>
    public bool IsTrigger { get => isTrigger; set { isTrigger = value; Changed(); } }

    /// <summary>0..31; which layers touch is set by <see cref="PhysicsSystem.SetLayerCollision"/>.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            layer = value; Changed();
        }
    }

    public float Friction { get => friction; set { friction = Math.Max(0f, value); Changed(); } }
    public float Bounciness { get => bounciness; set { bounciness = Math.Clamp(value, 0f, 1f); Changed(); } }

    /// <summary>Area in world units at the given scale; the body's mass is spread by it.</summary>
    internal abstract float Area(Vector2 scale);

    protected void Changed() => system?.MarkShapesDirty(Object);

    protected override void OnCreated()
    {
        system = Runtime.GetSystem<PhysicsSystem>();
        system.Attach(Object);
    }

    protected override void OnEnabled() => Changed();
    protected override void OnDisabled() => Changed();
    protected override void OnDestroyed() => system?.MarkDirty(Object);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), "A box needs a positive size.");
            size = value; Changed();
        }
    }

    internal override float Area(Vector2 scale) => MathF.Abs(size.X * scale.X * size.Y * scale.Y);
}

public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "A circle needs a positive radius.");
            radius = value; Changed();
        }
    }

    internal float ScaledRadius(Vector2 scale) => radius * Math.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    internal override float Area(Vector2 scale) { var r = ScaledRadius(scale); return MathF.PI * r * r; }
}
