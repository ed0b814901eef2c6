using System.Numerics;

namespace KnockoutColumn.Engine.Physics;

public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>Axes a body may not move or turn on; forces do not move a frozen axis.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeRotation = 4,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A 2D physics body on its object. The pose lives in the transform: world x/y and the z angle follow
/// the simulation after each fixed step; moving the transform from game code teleports the body.
/// Forces added with the Add* calls act during the next fixed step (force × 0.02 s), then clear.
/// </summary>
public sealed class Body2D : Component
{
    public BodyType BodyType { get; set; }
    public BodyConstraints Constraints { get; set; }
    public float Mass { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;
    public Vector2 LinearVelocity { get; set; }
    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity { get; set; }
    public float LinearDamping { get; set; }
    public float AngularDamping { get; set; } = 0.05f;
    /// <summary>Continuous collision for fast small bodies (coins).</summary>
    public bool IsBullet { get; set; }

    public void AddForce(Vector2 force) { }
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint) { }
    /// <summary>Torque in newton-metres (counter-clockwise), force mode.</summary>
    public void AddTorque(float torque) { }
    public void AddImpulse(Vector2 impulse) { }
    public void AddImpulseAtPosition(Vector2 impulse, Vector2 worldPoint) { }
    public void MovePosition(Vector2 worldPosition) { }
    public void MoveRotation(float degrees) { }
    public void ResetMotion() { }
}
