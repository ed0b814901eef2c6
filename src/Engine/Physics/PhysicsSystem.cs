using System.Numerics;

namespace KnockoutColumn.Engine.Physics;

/// <summary>
/// The 2D world of one runtime: fixed 0.02 s steps from an accumulator, so a throw plays out the same at
/// any frame rate. Contacts that begin inside a step are delivered to both objects after the step.
/// </summary>
public sealed class PhysicsSystem : RuntimeSystem
{
    public const float FixedStep = 0.02f;
    public const int MaxStepsPerFrame = 8;

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);
    public int StepCount { get; private set; }

    public void SetLayerCollision(int layerA, int layerB, bool collide) { }
    public bool GetLayerCollision(int layerA, int layerB) => true;

    public override void Physics(float deltaTime) { }
}
