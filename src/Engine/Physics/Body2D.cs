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
/// Forces added with the Add* calls act during the next fixed step (force × 0.02 s), then clear; a
/// frozen body drops them. Settings may be changed at any time, contact handlers included: they reach
/// the simulation before its next step.
/// </summary>
public sealed class Body2D : Component
{
    private BodyType bodyType;
    private BodyConstraints constraints;
    private float mass = 1f;
    private float linearDamping;
    private float angularDamping = 0.05f;
    private bool isBullet;
    private Vector2 linearVelocity;
    private float angularVelocity;

    internal PhysicsSystem? System;
    internal Vector2 PendingForce;
    internal float PendingTorque;
    internal bool SettingsDirty = true;
    internal bool MassDirty = true;
    internal bool VelocityDirty;
    /// <summary>Centre of mass in body space, kept by the system for torque of off-centre forces.</summary>
    internal Vector2 LocalCenter;

    public BodyType BodyType
    {
        get => bodyType;
        set { if (bodyType == value) return; bodyType = value; SettingsDirty = true; }
    }

    public BodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value) return;
            constraints = value;
            SettingsDirty = true;
            if ((value & BodyConstraints.FreezePositionX) != 0) linearVelocity.X = 0;
            if ((value & BodyConstraints.FreezePositionY) != 0) linearVelocity.Y = 0;
            if ((value & BodyConstraints.FreezeRotation) != 0) angularVelocity = 0;
            VelocityDirty = true;
        }
    }

    /// <summary>Kilograms; spread over the colliders by area.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            if (mass == value) return;
            mass = value; MassDirty = true;
        }
    }

    public float GravityScale { get; set; } = 1f;

    public float LinearDamping
    {
        get => linearDamping;
        set { linearDamping = Math.Max(0f, value); SettingsDirty = true; }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set { angularDamping = Math.Max(0f, value); SettingsDirty = true; }
    }

    /// <summary>Continuous collision for fast small bodies (coins).</summary>
    public bool IsBullet
    {
        get => isBullet;
        set { isBullet = value; SettingsDirty = true; }
    }

    /// <summary>World units per second. A frozen axis reads 0.</summary>
    public Vector2 LinearVelocity
    {
        get => linearVelocity;
        set
        {
            if ((constraints & BodyConstraints.FreezePositionX) != 0) value.X = 0;
            if ((constraints & BodyConstraints.FreezePositionY) != 0) value.Y = 0;
            linearVelocity = value; VelocityDirty = true;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = (constraints & BodyConstraints.FreezeRotation) != 0 ? 0 : value;
            VelocityDirty = true;
        }
    }

    /// <summary>A force acting at the centre of mass during the next fixed step.</summary>
    public void AddForce(Vector2 force) => PendingForce += Finite(force);

    /// <summary>
    /// A force at a world point during the next fixed step; off the centre of mass it also turns the body
    /// (torque taken about the centre where the transform stands now).
    /// </summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint)
    {
        force = Finite(force);
        PendingForce += force;
        PendingTorque += Cross(worldPoint - WorldCenter(), force);
    }

    /// <summary>Torque in newton-metres (counter-clockwise), acting during the next fixed step.</summary>
    public void AddTorque(float torque) { if (float.IsFinite(torque)) PendingTorque += torque; }

    /// <summary>Stops it: velocities zero and forces not yet applied dropped.</summary>
    public void ResetMotion()
    {
        linearVelocity = Vector2.Zero;
        angularVelocity = 0;
        VelocityDirty = true;
        ClearPending();
    }

    internal void ClearPending()
    {
        PendingForce = Vector2.Zero; PendingTorque = 0;
    }

    internal void SetVelocityFromSimulation(Vector2 linear, float angularDegrees)
    {
        linearVelocity = linear;
        angularVelocity = angularDegrees;
    }

    private Vector2 WorldCenter()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Y) + Engine.Transform.Rotate(LocalCenter, Transform.Angle);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    private static Vector2 Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;

    protected override void OnCreated()
    {
        System = Runtime.GetSystem<PhysicsSystem>();
        System.Attach(Object);
    }

    protected override void OnEnabled() => System?.MarkDirty(Object);
    protected override void OnDisabled() => System?.MarkDirty(Object);
    protected override void OnDestroyed() => System?.MarkDirty(Object);
}
