/*
 * Stores a pose relative to a parent and derives the world pose on demand by walking up the chain,
 * so moving a parent moves its descendants without updating them. SetParent is the one place that
 * edits the links, keeping Parent and the children lists in step. It then has the owning object
 * refresh its active state.
 */
using System.Numerics;

namespace KnockoutColumn.Engine;

/// <summary>Position, z angle (degrees, counter-clockwise, world y up) and scale relative to a parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();

    internal Transform(SceneObject owner) { Object = owner; }

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition { get; set; }
    public float LocalAngle { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting a transform to itself is refused
        // as well as to a descendant; a loop would make the upward walks endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        // Read before the link changes, while the old chain still defines them.
        var worldPos = Position;
        var worldAngle = Angle;
        Parent?.children.Remove(this);
        Parent = parent;
        // Must follow the new Parent and precede OnParentChanged, or the refresh would read an
        // active state cached under the old parent.
        Object.Runtime.HierarchyChanged();
        parent?.children.Add(this);
        // Scale is not compensated: leaving a parent of scale 2 halves the object's world size.
        if (keepWorld) { Position = worldPos; Angle = worldAngle; }
        Object.OnParentChanged();
    }

    public Vector3 Position
    {
        get
        {
            if (Parent == null) return LocalPosition;
            return Parent.TransformPoint(LocalPosition);
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Angles add up without wrapping, so 350 under a parent at 20 reads 370.
    /// </summary>
    public float Angle
    {
        get => Parent == null ? LocalAngle : Parent.Angle + LocalAngle;
        set => LocalAngle = Parent == null ? value : value - Parent.Angle;
    }

    /// <summary>Product of the scales up the chain (x and y).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = new Vector2(LocalScale.X, LocalScale.Y);
            for (var p = Parent; p != null; p = p.Parent) s *= new Vector2(p.LocalScale.X, p.LocalScale.Y);
            return s;
        }
    }

    /// <summary>
    /// Scales, rotates, then translates, and hands the result to the parent. With position (1,0),
    /// angle 90 and scale 2, local (1,0) becomes (2,0), then (0,2), then (1,2).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var v = new Vector2(local.X * LocalScale.X, local.Y * LocalScale.Y);
        var r = Rotate(v, LocalAngle);
        var me = new Vector3(LocalPosition.X + r.X, LocalPosition.Y + r.Y, LocalPosition.Z + local.Z * LocalScale.Z);
        return Parent == null ? me : Parent.TransformPoint(me);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse, outermost ancestor first: (1,2) in the same example gives
    /// back (1,0).
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent == null ? world : Parent.InverseTransformPoint(world);
        var d = new Vector2(inParent.X - LocalPosition.X, inParent.Y - LocalPosition.Y);
        var r = Rotate(d, -LocalAngle);
        // An axis with zero scale has no inverse, so it yields 0 instead of infinity or NaN.
        return new Vector3(
            LocalScale.X == 0 ? 0 : r.X / LocalScale.X,
            LocalScale.Y == 0 ? 0 : r.Y / LocalScale.Y,
            LocalScale.Z == 0 ? 0 : (inParent.Z - LocalPosition.Z) / LocalScale.Z);
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        // Unrotated vectors come back exact, without trigonometric rounding.
        if (degrees == 0) return v;
        var rad = degrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
