using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Category = nkast.Aether.Physics2D.Dynamics.Category;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace KnockoutColumn.Engine.Physics;

/// <summary>
/// The 2D world of one runtime: fixed 0.02 s steps from an accumulator, so a throw plays out the same at
/// any frame rate. Before each step, transforms moved by game code, and settings changed on bodies and
/// colliders, are pushed into the simulation; after it, poses come back to the transforms and the contacts
/// that began during the step are delivered to both objects' components (never inside the step, where the
/// simulation cannot be changed).
/// </summary>
public sealed class PhysicsSystem : RuntimeSystem
{
    public const float FixedStep = 0.02f;
    /// <summary>A longer frame drops the rest of its time rather than spiral.</summary>
    public const int MaxStepsPerFrame = 8;

    private const float DEG_TO_RAD = MathF.PI / 180f;
    private const float RAD_TO_DEG = 180f / MathF.PI;

    private readonly AWorld world;
    /// <summary>
    /// Holds the same links as the order list: this one finds a link by object, the list gives a
    /// stable order of attachment for the loops. Attach and Drop must change both together.
    /// </summary>
    private readonly Dictionary<SceneObject, Link> links = new();
    private readonly List<Link> order = new();
    private readonly List<PendingContact> contacts = new();
    private readonly List<Component> deliverBuffer = new();
    /// <summary>
    /// Bit b of entry a is set when layers a and b touch. SetLayerCollision writes both directions,
    /// so the table stays symmetric.
    /// </summary>
    private readonly uint[] layerMasks = new uint[32];
    /// <summary>
    /// Frame time not yet spent on steps, in seconds.
    /// </summary>
    private double accumulator;
    private bool filtersDirty;
    /// <summary>
    /// True while contact handlers run, so a StepOnce called from a handler does not start a second
    /// delivery over the same lists.
    /// </summary>
    private bool delivering;
    private Vector2 gravity = new(0f, -9.81f);

    public PhysicsSystem()
    {
        for (var i = 0; i < layerMasks.Length; i++) layerMasks[i] = uint.MaxValue;
        world = new AWorld(new AVector2(gravity.X, gravity.Y));
        world.ContactManager.BeginContact = OnBeginContact;
    }

    public Vector2 Gravity
    {
        get => gravity;
        set { gravity = value; world.Gravity = new AVector2(value.X, value.Y); }
    }

    /// <summary>
    /// Frame time not yet stepped (under one fixed step): where the next step falls. A replay starts its match with
    /// the remainder the game had, so every throw is stepped at the same moments.
    /// </summary>
    public double PendingTime
    {
        get => accumulator;
        set
        {
            if (!double.IsFinite(value) || value < 0 || value >= FixedStep + 1e-6) throw new ArgumentOutOfRangeException(nameof(value), "Pending time is under one fixed step.");
            accumulator = value;
        }
    }

    /// <summary>Fixed steps taken since the system started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the simulation (static collider holders included).</summary>
    public int BodyCount => order.Count;

    /// <summary>Whether colliders on the two layers touch; every pair does until told otherwise.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        if (collide)
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
        // Fixtures carry copies of the masks, so the change reaches them in the push phase of the
        // next step.
        filtersDirty = true;
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        return (layerMasks[layerA] & (1u << layerB)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
    }

    // ---- registration (from Body2D and the colliders) ----

    internal void Attach(SceneObject o)
    {
        // An object may hold several colliders, each of which calls this; the first creates the
        // link and the others only ask for a rescan.
        if (o.IsDestroyed) return;
        if (!links.TryGetValue(o, out var link))
        {
            link = new Link(o);
            links.Add(o, link);
            order.Add(link);
        }
        link.Rescan = true;
    }

    /// <summary>
    /// Asks for the component list to be read again. Fixtures are rebuilt only if Refresh then
    /// finds a different body or number of colliders.
    /// </summary>
    internal void MarkDirty(SceneObject o)
    {
        if (links.TryGetValue(o, out var link)) link.Rescan = true;
    }

    /// <summary>
    /// Also forces a fixture rebuild, needed when a collider's own values change while the set of
    /// components stays the same.
    /// </summary>
    internal void MarkShapesDirty(SceneObject o)
    {
        if (links.TryGetValue(o, out var link)) { link.Rescan = true; link.ShapesDirty = true; }
    }

    // ---- the frame ----

    public override void Physics(float deltaTime)
    {
        // Runs even when no time passes, so links of destroyed objects leave the world during a
        // pause too.
        Sweep();
        // The negated test turns away NaN as well as zero and negative times; a NaN would
        // otherwise stay in the accumulator for good.
        if (!(deltaTime > 0)) return;
        accumulator += deltaTime;
        var steps = 0;
        // A small tolerance keeps 0.01 + 0.01 from missing its step.
        while (accumulator + 1e-6 >= FixedStep)
        {
            // A 0.5 s frame runs eight steps, which use 0.16 s, and the remaining 0.34 s is thrown
            // away here.
            if (steps == MaxStepsPerFrame) { accumulator = 0; break; }
            accumulator -= FixedStep;
            // The tolerance can admit a step slightly early, leaving a tiny negative remainder:
            // 0.0199995 passes the test and would leave -0.0000005.
            if (accumulator < 0) accumulator = 0;
            StepOnce();
            steps++;
        }
    }

    public override void SceneSwapped() => Sweep();

    /// <summary>One fixed step now, with its contact delivery (tests and tools).</summary>
    public void StepOnce()
    {
        for (var i = 0; i < order.Count; i++) PushToSimulation(order[i]);
        // Cleared before delivery, so a layer change made by a contact handler raises the flag
        // again and is kept for the next step.
        filtersDirty = false;
        world.Step(FixedStep);
        StepCount++;
        for (var i = 0; i < order.Count; i++) PullFromSimulation(order[i]);
        // Comes after the pull, so handlers see the transforms and velocities that the step
        // produced. The sweep that follows removes whatever they destroyed.
        DeliverContacts();
        Sweep();
    }

    // Links whose object is gone, or that hold no body and no collider any more, leave the world.
    private void Sweep()
    {
        // Goes backwards because Drop removes the entry at i, which shifts only entries already
        // visited.
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var link = order[i];
            if (link.Object.IsDestroyed) { Drop(link, i); continue; }
            if (link.Rescan || link.AnyRemoved()) link.Refresh();
            if (link.Body == null && link.Colliders.Count == 0) Drop(link, i);
        }
    }

    private void Drop(Link link, int index)
    {
        if (link.Native != null) world.Remove(link.Native);
        link.Native = null;
        links.Remove(link.Object);
        order.RemoveAt(index);
    }

    private void PushToSimulation(Link link)
    {
        if (link.Rescan || link.AnyRemoved()) link.Refresh();
        var body = link.Body;
        // A body decides for the whole object: with the body switched off, its enabled colliders
        // leave the simulation too. Without a body, one active collider is enough.
        var active = body != null ? body.IsActiveAndEnabled : link.AnyColliderActive();

        if (link.Native == null)
        {
            if (!active) return;
            // Created only once the object is active. Static is a starting value; the settings
            // block below gives the real type, which is why the flags are all raised here.
            link.Native = world.CreateBody(AVector2.Zero, 0f, ABodyType.Static);
            // Lets OnBeginContact get from a fixture's body back to this link.
            link.Native.Tag = link;
            link.Native.IgnoreGravity = false;
            link.HasPose = false;
            link.ShapesDirty = true;
            if (body != null) { body.SettingsDirty = true; body.MassDirty = true; body.VelocityDirty = true; }
        }
        var native = link.Native;
        if (native.Enabled != active) native.Enabled = active;
        if (!active)
        {
            // Pending force and torque are dropped, so they do not build up while the object is
            // inactive and burst out on its return.
            body?.ClearPending();
            link.HasPose = false; // re-read the transform when it comes back
            return;
        }

        var t = link.Object.Transform;
        var scale = t.LossyScale;
        // Fixtures are built at world scale, so a scale change needs new ones, and new fixtures
        // mean new mass data.
        if (link.ShapesDirty || !SameScale(scale, link.BuiltScale))
        {
            RebuildShapes(link, scale);
            if (body != null) body.MassDirty = true;
        }
        else if (filtersDirty) RefreshFilters(link);

        if (body != null)
        {
            // All the freeze bits must be set. Such a dynamic body runs as kinematic, so neither
            // gravity nor contacts can push it.
            var frozenAll = (body.Constraints & BodyConstraints.FreezeAll) == BodyConstraints.FreezeAll;
            if (body.SettingsDirty)
            {
                var type = body.BodyType switch
                {
                    BodyType.Static => ABodyType.Static,
                    BodyType.Kinematic => ABodyType.Kinematic,
                    _ => frozenAll ? ABodyType.Kinematic : ABodyType.Dynamic,
                };
                if (native.BodyType != type) native.BodyType = type;
                native.FixedRotation = (body.Constraints & BodyConstraints.FreezeRotation) != 0;
                native.LinearDamping = body.LinearDamping;
                native.AngularDamping = body.AngularDamping;
                native.IsBullet = body.IsBullet;
                body.SettingsDirty = false;
                // Changing the body type can reset mass and velocity inside the simulation, so
                // both are sent again. The type must be set first, because ApplyMass branches on
                // it.
                body.MassDirty = true;
                body.VelocityDirty = true;
                // A kinematic body still moves by its velocity, so a fully frozen one would drift
                // if the stored velocity were not zeroed.
                if (frozenAll || body.BodyType == BodyType.Static) body.SetVelocityFromSimulation(Vector2.Zero, 0);
            }
            if (body.MassDirty) { ApplyMass(link, body); body.MassDirty = false; }
        }
        else if (native.BodyType != ABodyType.Static) native.BodyType = ABodyType.Static;

        // Poses moved by game code since the last step teleport the body.
        var p = t.Position;
        var pos = new Vector2(p.X, p.Y);
        var angle = t.Angle;
        // Exact comparison works because the synced values are what the transform itself read back
        // after the last pull.
        if (!link.HasPose || pos != link.SyncedPosition || angle != link.SyncedAngle)
        {
            native.SetTransform(new AVector2(pos.X, pos.Y), angle * DEG_TO_RAD);
            // A sleeping body is not simulated, so one moved into mid-air would hang there unless
            // woken.
            native.Awake = true;
            link.SyncedPosition = pos;
            link.SyncedAngle = angle;
            link.HasPose = true;
        }
        // Taken after any teleport, so a frozen axis holds the place game code chose and not the
        // one before it.
        link.PreStepPosition = new AVector2(native.Position.X, native.Position.Y);

        if (body == null) return;
        // Sent only when flagged, so the velocity the simulation worked out is not overwritten on
        // every step.
        if (body.VelocityDirty)
        {
            var v = body.LinearVelocity;
            native.LinearVelocity = new AVector2(v.X, v.Y);
            native.AngularVelocity = body.AngularVelocity * DEG_TO_RAD;
            if (v != Vector2.Zero || body.AngularVelocity != 0) native.Awake = true;
            body.VelocityDirty = false;
        }

        if (native.BodyType == ABodyType.Dynamic)
        {
            var f = body.PendingForce;
            if (f != Vector2.Zero) native.ApplyForce(new AVector2(f.X, f.Y));
            if (body.PendingTorque != 0) native.ApplyTorque(body.PendingTorque);
            // The world applies gravity once; other scales add or remove the difference.
            var g = body.GravityScale;
            native.IgnoreGravity = g == 0;
            // With gravity -9.81, scale 3 and mass 2, the extra force is -9.81 * 2 * 2 = -39.24;
            // added to the world's own -19.62 it makes three times normal weight. Sleeping bodies
            // are skipped because applying a force would wake them every step.
            if (g != 0 && g != 1 && native.Awake)
            {
                var extra = gravity * ((g - 1f) * native.Mass);
                native.ApplyForce(new AVector2(extra.X, extra.Y));
            }
        }
        // Each pending force acts for one step only, even when a frame runs several.
        body.ClearPending();
    }

    private void PullFromSimulation(Link link)
    {
        var native = link.Native;
        // Static and disabled bodies are not moved by the step, so their transforms stay the
        // source of the pose.
        if (native == null || !native.Enabled || native.BodyType == ABodyType.Static) return;
        var body = link.Body;
        var pos = native.Position;
        var vel = native.LinearVelocity;
        if (body != null && (body.Constraints & BodyConstraints.FreezePosition) != 0
            && (body.Constraints & BodyConstraints.FreezeAll) != BodyConstraints.FreezeAll)
        {
            // A frozen axis stays where the step found it.
            var fixedPos = pos;
            // With Y frozen, a step from (1, 2) to (1.1, 1.9) ends at (1.1, 2). Zeroing that part
            // of the velocity stops falling speed from building up behind the constraint.
            if ((body.Constraints & BodyConstraints.FreezePositionX) != 0) { fixedPos.X = link.PreStepPosition.X; vel.X = 0; }
            if ((body.Constraints & BodyConstraints.FreezePositionY) != 0) { fixedPos.Y = link.PreStepPosition.Y; vel.Y = 0; }
            if (fixedPos != pos) { native.SetTransform(fixedPos, native.Rotation); pos = fixedPos; }
            native.LinearVelocity = vel;
        }
        body?.SetVelocityFromSimulation(new Vector2(vel.X, vel.Y), native.AngularVelocity * RAD_TO_DEG);

        var t = link.Object.Transform;
        // The simulation has no depth, so the transform's own z is carried over.
        var z = t.Position.Z;
        t.Position = new Vector3(pos.X, pos.Y, z);
        t.Angle = native.Rotation * RAD_TO_DEG;
        // Keep what the transform reads back, so rounding through a parent never looks like a move.
        var back = t.Position;
        link.SyncedPosition = new Vector2(back.X, back.Y);
        link.SyncedAngle = t.Angle;
        link.HasPose = true;
    }

    private void RebuildShapes(Link link, Vector2 scale)
    {
        var native = link.Native!;
        for (var i = native.FixtureList.Count - 1; i >= 0; i--) native.Remove(native.FixtureList[i]);
        var area = 0f;
        foreach (var c in link.Colliders) if (c.IsActiveAndEnabled) area += c.Area(scale);
        var mass = link.Body?.Mass ?? 1f;
        // One density for all shapes makes their masses add up to the body's mass: mass 6 over
        // areas 1 and 2 gives density 2, so 2 and 4. Triggers count towards the area too. With no
        // area, density falls back to 1.
        var density = area > 0 ? mass / area : 1f;
        foreach (var c in link.Colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            // The offset keeps the sign of the scale, so a negative scale mirrors it, while sizes
            // below use absolute values and are held to at least 0.001 so a zero scale still gives
            // a usable shape.
            var off = new AVector2(c.Offset.X * scale.X, c.Offset.Y * scale.Y);
            AFixture f = c switch
            {
                BoxCollider2D box => native.CreateRectangle(
                    Math.Max(1e-3f, MathF.Abs(box.Size.X * scale.X)), Math.Max(1e-3f, MathF.Abs(box.Size.Y * scale.Y)), density, off),
                CircleCollider2D circle => native.CreateCircle(Math.Max(1e-3f, circle.ScaledRadius(scale)), density, off),
                _ => throw new InvalidOperationException($"Unknown collider {c.GetType().Name}."),
            };
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            SetFilter(f, c.Layer);
        }
        link.BuiltScale = scale;
        link.ShapesDirty = false;
    }

    /// <summary>
    /// Updates filters in place, which spares a rebuild of the shapes and mass when only the layer
    /// table changed.
    /// </summary>
    private void RefreshFilters(Link link)
    {
        var native = link.Native!;
        for (var i = 0; i < native.FixtureList.Count; i++)
        {
            var f = native.FixtureList[i];
            if (f.Tag is Collider2D c) SetFilter(f, c.Layer);
        }
    }

    private void SetFilter(AFixture f, int layer)
    {
        // Each layer is one category bit, so layer 3 becomes 8. Layer 31 gives 0x80000000, which
        // does not fit a positive int; the unchecked cast keeps the bit pattern.
        f.CollisionCategories = (Category)unchecked((int)(1u << layer));
        f.CollidesWith = (Category)unchecked((int)layerMasks[layer]);
    }

    private static void ApplyMass(Link link, Body2D body)
    {
        var native = link.Native!;
        // Static and kinematic bodies do not respond to forces, so no mass is set and the centre
        // is reported as the origin.
        if (native.BodyType != ABodyType.Dynamic) { body.LocalCenter = Vector2.Zero; return; }
        if (native.FixtureList.Count == 0)
        {
            // No shape to take inertia from: treat it as a disc of half a unit.
            native.Mass = body.Mass;
            // Inertia of a disc is half of m * r * r; with r = 0.5 that is 0.125 * m.
            native.Inertia = body.Mass * 0.125f;
        }
        else native.ResetMassData();
        // Offset colliders move the centre of mass away from the object's origin, so it is copied
        // back to the body.
        var lc = native.LocalCenter;
        body.LocalCenter = new Vector2(lc.X, lc.Y);
    }

    /// <summary>
    /// The tolerance is 0.0001 for scales up to 1 and grows with larger ones, 0.001 at scale 10, so
    /// rounding in the world scale does not rebuild shapes every step.
    /// </summary>
    private static bool SameScale(Vector2 a, Vector2 b) =>
        MathF.Abs(a.X - b.X) <= 1e-4f * Math.Max(1f, MathF.Abs(b.X)) && MathF.Abs(a.Y - b.Y) <= 1e-4f * Math.Max(1f, MathF.Abs(b.Y));

    // ---- contacts ----

    // Inside the step: only note it down.
    private bool OnBeginContact(AContact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        // Returning true leaves the contact enabled in the simulation; here it only means that
        // nothing is queued.
        if (fa?.Body?.Tag is not Link a || fb?.Body?.Tag is not Link b || a == b) return true;
        Vector2 point, normal;
        if (fa.IsSensor || fb.IsSensor || contact.Manifold.PointCount == 0)
        {
            normal = Vector2.Zero;
            var pb = fb.Body.Position;
            point = new Vector2(pb.X, pb.Y);
        }
        else
        {
            contact.GetWorldManifold(out var n, out var points);
            var count = contact.Manifold.PointCount;
            var sum = points[0];
            // Two shapes can meet along an edge with two points, such as (0, 0) and (1, 0); the
            // midpoint (0.5, 0) is reported.
            if (count > 1) sum = (sum + points[1]) * 0.5f;
            point = new Vector2(sum.X, sum.Y);
            normal = new Vector2(n.X, n.Y);
        }
        // One begin per pair of objects per step, however many shapes touched.
        for (var i = 0; i < contacts.Count; i++)
            if ((contacts[i].A == a && contacts[i].B == b) || (contacts[i].A == b && contacts[i].B == a)) return true;
        // The first contact noted for a pair supplies its point and normal. The search above
        // compares both orders, since A and B may come swapped.
        contacts.Add(new PendingContact(a, b, point, normal));
        return true;
    }

    private void DeliverContacts()
    {
        if (contacts.Count == 0 || delivering) return;
        delivering = true;
        try
        {
            // Handlers may start more physics work; it waits for the next step.
            for (var i = 0; i < contacts.Count; i++)
            {
                var c = contacts[i];
                // Checked for each entry, because a handler run for an earlier contact may have
                // destroyed either object.
                if (c.A.Object.IsDestroyed || c.B.Object.IsDestroyed) continue;
                // The manifold normal points from A to B; each side gets the one pointing at itself.
                Deliver(c.A.Object, new Contact2D(c.B.Object, c.Point, -c.Normal));
                Deliver(c.B.Object, new Contact2D(c.A.Object, c.Point, c.Normal));
            }
        }
        finally
        {
            // In a finally block, so an exception that escapes cannot leave delivery blocked or
            // old contacts queued.
            contacts.Clear();
            delivering = false;
        }
    }

    private void Deliver(SceneObject target, Contact2D contact)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        deliverBuffer.Clear();
        // Works on a copy, so handlers can add or remove components without disturbing the loop.
        deliverBuffer.AddRange(target.Components);
        for (var i = 0; i < deliverBuffer.Count; i++)
        {
            var comp = deliverBuffer[i];
            // Tested again before each call, since the previous handler may have removed this
            // component or destroyed the target.
            if (!comp.CreatedCalled || comp.IsRemoved || target.IsDestroyed) continue;
            try { comp.CallContactBegin(contact); }
            catch (Exception e) { Runtime.ReportException(comp, e); }
        }
        deliverBuffer.Clear();
    }

    private readonly record struct PendingContact(Link A, Link B, Vector2 Point, Vector2 Normal);

    /// <summary>What the world holds for one object: its body (if any) and its colliders.</summary>
    private sealed class Link
    {
        public Link(SceneObject o) { Object = o; }
        public readonly SceneObject Object;
        public Body2D? Body;
        public readonly List<Collider2D> Colliders = new();
        /// <summary>
        /// Null until the object is first active, and again after Drop.
        /// </summary>
        public ABody? Native;
        public bool Rescan = true;
        public bool ShapesDirty = true;
        public Vector2 BuiltScale;
        /// <summary>
        /// False makes the next push copy the transform into the simulation, whatever the synced
        /// values say.
        /// </summary>
        public bool HasPose;
        public Vector2 SyncedPosition;
        public float SyncedAngle;
        public AVector2 PreStepPosition;

        public void Refresh()
        {
            Rescan = false;
            Body2D? body = null;
            var count = Colliders.Count;
            Colliders.Clear();
            foreach (var c in Object.Components)
            {
                if (c.IsRemoved || !c.CreatedCalled) continue;
                // Only the first body found is used; further ones on the same object are ignored.
                if (c is Body2D b) body ??= b;
                else if (c is Collider2D col) Colliders.Add(col);
            }
            if (Colliders.Count != count) ShapesDirty = true;
            if (body != Body)
            {
                Body = body;
                ShapesDirty = true;
                // The simulation holds nothing from this body yet, so all its values have to be
                // sent.
                if (body != null) { body.SettingsDirty = true; body.MassDirty = true; body.VelocityDirty = true; }
            }
        }

        // A component removed while switched off sends no hook; notice it here.
        public bool AnyRemoved()
        {
            if (Body != null && Body.IsRemoved) return true;
            foreach (var c in Colliders) if (c.IsRemoved) return true;
            return false;
        }

        public bool AnyColliderActive()
        {
            foreach (var c in Colliders) if (c.IsActiveAndEnabled) return true;
            return false;
        }
    }
}
