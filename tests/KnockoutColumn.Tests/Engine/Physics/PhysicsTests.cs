/*
 * Builds small scenes on a headless runtime, steps them through simulated time and checks where
 * bodies end up, which contacts are reported and how many bodies the physics system holds. A test
 * sets up objects with Floor and Box, advances time with Run, then reads the transform, the
 * velocity or what a ContactRecorder logged. Forces and changes to a body show in the results only
 * once frames have been stepped, so they must come before the Run that should reveal them. No
 * simulation state passes between tests, because each one works on a runtime of its own.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Physics;

namespace KnockoutColumn.Tests.Engine.Physics;

public sealed class PhysicsTests
{
    private sealed class ContactRecorder : Component
    {
        public readonly List<Contact2D> Contacts = new();
        /// <summary>
        /// Runs inside the contact callback, so a test can change the scene or throw from there.
        /// Null means the contact is only logged.
        /// </summary>
        public Action<Contact2D>? Then;
        protected override void OnContactBegin(Contact2D contact)
        {
            // Logged before Then runs, so the contact is on record even if Then throws.
            Contacts.Add(contact);
            Then?.Invoke(contact);
        }
    }

    private static Runtime NewRuntime() => new(new HeadlessPlatform());

    private static void Run(Runtime rt, float seconds, float fps)
    {
        // Rounded rather than truncated, since a float product that falls just below a whole
        // number would otherwise lose a frame. For example, 0.3 s at 60 fps is 18 frames.
        var frames = (int)MathF.Round(seconds * fps);
        for (var i = 0; i < frames; i++) rt.Step(1f / fps, new InputFrame());
    }

    /// <summary>
    /// Has a collider but no Body2D, so it stays where it is put. At the default y of -3 and a
    /// height of 1 its top is at -2.5, the level from which the resting heights in the tests
    /// follow.
    /// </summary>
    private static SceneObject Floor(Runtime rt, float y = -3f, int layer = 0)
    {
        var floor = rt.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, y, 0);
        var box = floor.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(40, 1);
        box.Layer = layer;
        return floor;
    }

    /// <summary>
    /// The size is the full edge length, so a box lying flat has its centre half of it above the
    /// surface: 0.5 on the default floor rests at -2.5 + 0.25 = -2.25.
    /// </summary>
    private static Body2D Box(Runtime rt, string name, Vector3 at, float size = 0.5f, int layer = 0)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = at;
        var body = o.AddComponent<Body2D>();
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(size, size);
        box.Layer = layer;
        return body;
    }

    /// <summary>
    /// Plays the same throw at the given frame rate and returns the final pose and the highest Y
    /// seen after any frame. The body is held frozen for the first 0.2 s, so the throw starts in a
    /// simulation that is already running.
    /// </summary>
    private static (Vector3 Position, float Angle, float Peak) Throw(float fps)
    {
        var rt = NewRuntime();
        Floor(rt);
        var body = Box(rt, "Opponent", new Vector3(0.5f, 0, 2f));
        body.Constraints = BodyConstraints.FreezeAll;
        Run(rt, 0.2f, fps);

        // Must be released before the forces are given, because a frozen body drops them.
        body.Constraints = BodyConstraints.None;
        // The body is at x = 0.5 and the force acts at the origin, so the arm is (-0.5, 0) and the
        // torque is -0.5 × 300 = -150, the same direction as the extra -20 below.
        body.AddForceAtPosition(new Vector2(150, 300), Vector2.Zero);
        body.AddTorque(-20);
        var peak = float.MinValue;
        var frames = (int)MathF.Round(4f * fps);
        for (var i = 0; i < frames; i++)
        {
            rt.Step(1f / fps, new InputFrame());
            peak = Math.Max(peak, body.Transform.Position.Y);
        }
        return (body.Transform.Position, body.Transform.Angle, peak);
    }

    /// <summary>
    /// Matching end poses show that motion depends on simulated time and not on frame length. The
    /// peak is sampled once per frame, so it is checked against a loose bound and not compared
    /// between the two rates.
    /// </summary>
    [Fact]
    public void A_thrown_body_lands_in_the_same_place_at_30_and_120_frames_per_second()
    {
        var slow = Throw(30);
        var fast = Throw(120);

        Assert.True(slow.Position.X > 2f, $"thrown sideways, landed at {slow.Position}");
        Assert.True(slow.Peak > 1f, "thrown upward first");
        Assert.InRange(slow.Position.Y, -2.6f, -2.0f); // resting on the floor, not through it
        Assert.Equal(2f, slow.Position.Z); // depth is the game's, not the simulation's
        Assert.Equal(slow.Position.X, fast.Position.X, 3);
        Assert.Equal(slow.Position.Y, fast.Position.Y, 3);
        Assert.Equal(slow.Angle, fast.Angle, 2);
    }

    /// <summary>
    /// Were the force to last the whole 0.5 s, the body would reach 50 m/s instead of 2.
    /// </summary>
    [Fact]
    public void A_force_acts_for_one_fixed_step_only()
    {
        var rt = NewRuntime();
        var body = Box(rt, "Puck", Vector3.Zero);
        body.GravityScale = 0;
        body.AddForce(new Vector2(100, 0)); // 1 kg: 100 N × 0.02 s = 2 m/s

        Run(rt, 0.5f, 60);

        Assert.Equal(2f, body.LinearVelocity.X, 3);
        Assert.Equal(0f, body.LinearVelocity.Y, 3);
        // At 2 m/s for 0.5 s the body travels 1 m. One decimal place leaves room for a step more
        // or less, which is 0.04 m.
        Assert.Equal(1f, body.Transform.Position.X, 1);
    }

    [Fact]
    public void A_force_off_the_centre_also_turns_the_body()
    {
        var rt = NewRuntime();
        var body = Box(rt, "Coin", new Vector3(1, 0, 0));
        body.GravityScale = 0;
        // Pushing up at a point left of the centre turns it counter-clockwise.
        body.AddForceAtPosition(new Vector2(0, 10), Vector2.Zero);
        // The arm from the centre (1, 0) to the point (0, 0) is (-1, 0), so the torque is -1 × 10
        // = -10, and a negative turn is clockwise.
        Run(rt, 0.1f, 60);
        Assert.True(body.AngularVelocity < -1f, $"turned clockwise, got {body.AngularVelocity} deg/s");
    }

    [Fact]
    public void Contact_begins_reach_both_objects_after_the_step_once_per_contact()
    {
        var rt = NewRuntime();
        var floor = Floor(rt);
        var floorLog = floor.AddComponent<ContactRecorder>();
        var ball = rt.CreateObject("Coin");
        ball.Transform.Position = new Vector3(0, 0, -0.25f);
        var body = ball.AddComponent<Body2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var ballLog = ball.AddComponent<ContactRecorder>();
        var heightAtContact = float.NaN;
        // Freezing, resizing and reading the pose from the handler only work outside the step.
        ballLog.Then = _ =>
        {
            // Holds the coin at its landing height for the rest of the run, which is what lets the
            // test compare heightAtContact with the final position exactly. The new radius on the
            // next line must not make the same touch begin a second time.
            body.Constraints = BodyConstraints.FreezeAll;
            ball.GetComponent<CircleCollider2D>()!.Radius = 0.25f;
            heightAtContact = ball.Transform.Position.Y;
        };

        Run(rt, 2f, 60);

        Assert.Null(rt.LastException);
        var hit = Assert.Single(ballLog.Contacts);
        // Each side gets its own view of the touch: Other is the opposite object and the normal
        // points toward the receiver, so the two normals have opposite signs.
        Assert.Same(floor, hit.Other);
        Assert.True(hit.Normal.Y > 0.9f, $"normal toward the coin, got {hit.Normal}");
        Assert.InRange(hit.Point.Y, -2.6f, -2.4f);
        var seen = Assert.Single(floorLog.Contacts);
        Assert.Same(ball, seen.Other);
        Assert.True(seen.Normal.Y < -0.9f, $"normal toward the floor, got {seen.Normal}");
        Assert.InRange(heightAtContact, -2.4f, -2.2f); // the transform already holds the post-step pose
        Assert.Equal(heightAtContact, ball.Transform.Position.Y); // frozen where it landed

        // Lifted and let go again: a new contact begins.
        body.Constraints = BodyConstraints.None;
        // Without this the second landing would freeze and resize the coin again; only the count
        // matters from here on.
        ballLog.Then = null;
        ball.Transform.Position = new Vector3(0, 0, -0.25f);
        Run(rt, 2f, 60);
        Assert.Equal(2, ballLog.Contacts.Count);
        Assert.Equal(2, floorLog.Contacts.Count);
    }

    [Fact]
    public void Freezing_stops_the_body_and_releasing_it_lets_it_fall_again()
    {
        var rt = NewRuntime();
        var body = Box(rt, "Opponent", Vector3.Zero);
        Run(rt, 0.3f, 60);
        var falling = body.Transform.Position.Y;
        Assert.True(falling < -0.2f);

        body.Constraints = BodyConstraints.FreezeAll;
        body.AddForce(new Vector2(500, 500));
        body.AddTorque(50);
        Run(rt, 0.5f, 60);
        // Compared exactly, with no tolerance, because a frozen body must not move at all.
        Assert.Equal(falling, body.Transform.Position.Y);
        Assert.Equal(0f, body.Transform.Position.X);
        Assert.Equal(0f, body.Transform.Angle);
        Assert.Equal(Vector2.Zero, body.LinearVelocity);

        body.Constraints = BodyConstraints.None;
        Run(rt, 0.3f, 60);
        Assert.True(body.Transform.Position.Y < falling - 0.2f, "falls once free");
        Assert.Equal(0f, body.Transform.Position.X); // the force given while frozen was dropped
    }

    [Theory]
    [InlineData(BodyConstraints.FreezePositionX, true, false, true)]
    [InlineData(BodyConstraints.FreezePositionY, false, true, true)]
    [InlineData(BodyConstraints.FreezeRotation, false, false, false)]
    public void A_frozen_axis_ignores_forces_while_the_free_ones_move(BodyConstraints constraints, bool xFixed, bool yFixed, bool turns)
    {
        var rt = NewRuntime();
        var body = Box(rt, "Block", Vector3.Zero);
        body.GravityScale = 0;
        body.Constraints = constraints;
        // The body is centred at the origin, so the torque is -0.25 × 100 - 0.25 × 100 = -50. One
        // force therefore pushes along both axes and turns the body, and only the constraint can
        // keep a value at exactly zero.
        body.AddForceAtPosition(new Vector2(100, 100), new Vector2(-0.25f, 0.25f));
        Run(rt, 0.2f, 60);

        var p = body.Transform.Position;
        Assert.Equal(xFixed, p.X == 0f);
        Assert.Equal(yFixed, p.Y == 0f);
        Assert.Equal(turns, body.Transform.Angle != 0f);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        const int coins = 1, opponents = 2;
        var rt = NewRuntime();
        // Set as (coins, opponents) and read back below as (opponents, coins), since the rule
        // belongs to the pair and not to an order.
        rt.GetSystem<PhysicsSystem>().SetLayerCollision(coins, opponents, false);
        Floor(rt);
        // Spans y from -1.5 to -0.5, right in the coin's path. A collision would stop the coin
        // near -0.4 instead of letting it reach the floor at -2.4.
        var standing = Box(rt, "Standing", new Vector3(0, -1, 0), size: 1f, layer: opponents);
        standing.Constraints = BodyConstraints.FreezeAll;
        var coin = Box(rt, "Coin", new Vector3(0, 1, 0), size: 0.2f, layer: coins);
        var log = coin.Object.AddComponent<ContactRecorder>();

        Run(rt, 2f, 60);

        Assert.False(rt.GetSystem<PhysicsSystem>().GetLayerCollision(opponents, coins));
        Assert.Equal("Floor", Assert.Single(log.Contacts).Other.Name);
        Assert.InRange(coin.Transform.Position.Y, -2.55f, -2.35f);
    }

    [Fact]
    public void A_switched_off_collider_is_not_there_and_a_destroyed_body_leaves_the_world()
    {
        var rt = NewRuntime();
        var floor = Floor(rt);
        floor.SetActive(false);
        var body = Box(rt, "Falling", Vector3.Zero);
        Run(rt, 1.5f, 60);
        // The floor's underside is at -3.5, so -4 is past it and not merely sunk into it.
        Assert.True(body.Transform.Position.Y < -4f, "fell through the inactive floor");

        var physics = rt.GetSystem<PhysicsSystem>();
        // Taken after a run and compared as a difference, so the test does not depend on whether
        // the inactive floor is counted.
        var before = physics.BodyCount;
        body.Object.Destroy();
        Run(rt, 0.1f, 60);
        Assert.Equal(before - 1, physics.BodyCount);
    }

    [Fact]
    public void Removing_the_body_leaves_its_collider_as_static_ground()
    {
        var rt = NewRuntime();
        var physics = rt.GetSystem<PhysicsSystem>();
        var ledge = Box(rt, "Ledge", new Vector3(0, -1, 0), size: 2f);
        ledge.Enabled = false; // switched off first, so removal sends it no hook
        ledge.Remove();
        var ball = Box(rt, "Ball", new Vector3(0, 1, 0), size: 0.2f);
        Run(rt, 2f, 60);

        Assert.InRange(ball.Transform.Position.Y, 0.05f, 0.15f); // resting on the ledge's top at y = 0
        Assert.Equal(new Vector3(0, -1, 0), ledge.Transform.Position);
        // The ledge's collider still counts as a body without its Body2D, next to the ball.
        // Removing the collider as well leaves only the ball.
        Assert.Equal(2, physics.BodyCount);

        ledge.Object.GetComponent<BoxCollider2D>()!.Remove();
        Run(rt, 0.1f, 60);
        Assert.Equal(1, physics.BodyCount);
    }

    [Fact]
    public void Moving_the_transform_from_game_code_places_the_body_there()
    {
        var rt = NewRuntime();
        var body = Box(rt, "Opponent", Vector3.Zero);
        body.Constraints = BodyConstraints.FreezeAll;
        Run(rt, 0.1f, 60);

        // Placed while frozen, then released with gravity off, so the only later motion is 1 m/s
        // for 1 s, from x = 3 to x = 4. Depth and angle must come through unchanged.
        body.Transform.Position = new Vector3(3, 4, 1);
        body.Transform.Angle = 30;
        body.Constraints = BodyConstraints.None;
        body.GravityScale = 0;
        body.LinearVelocity = new Vector2(1, 0);
        Run(rt, 1f, 50);

        Assert.Equal(4f, body.Transform.Position.X, 3);
        Assert.Equal(4f, body.Transform.Position.Y, 3);
        Assert.Equal(1f, body.Transform.Position.Z);
        Assert.Equal(30f, body.Transform.Angle, 3);
    }

    [Fact]
    public void A_failing_contact_handler_is_reported_and_the_frame_goes_on()
    {
        var rt = NewRuntime();
        var errors = new List<string>();
        rt.ErrorSink = errors.Add;
        Floor(rt);
        var body = Box(rt, "Coin", Vector3.Zero);
        body.Object.AddComponent<ContactRecorder>().Then = _ => throw new InvalidOperationException("boom");
        Run(rt, 2f, 60);
        // The exception goes to the sink instead of out of Run, and the one touch gives one
        // report. The box still comes to rest at about -2.25, so later steps were not lost.
        Assert.Single(errors);
        Assert.InRange(body.Transform.Position.Y, -2.3f, -2.2f);
    }
}
