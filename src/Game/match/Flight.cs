using System.Numerics;
using KnockoutColumn.Engine.Physics;

namespace KnockoutColumn.Game.Match;

// The throw of a knocked-out opponent and of a dropped coin: one push and one spin, drawn in this
// order (force x, force y, torque) so a seed replays the same flights.
internal static class Flight
{
    /// <summary>Frees the body and throws it; <paramref name="side"/> (+1 or -1) mirrors the x push and the spin.</summary>
    public static void Launch(Body2D body, Vector2 force, Vector2 rotation, float side)
    {
        var fx = MatchRandom.Range(force.X, force.Y);
        var fy = MatchRandom.Range(force.X, force.Y);
        body.Constraints = BodyConstraints.None;
        body.AddForceAtPosition(new Vector2(fx * side, fy), Vector2.Zero);
        var spin = MatchRandom.Range(rotation.X, rotation.Y);
        body.AddTorque(spin * side);
    }

    /// <summary>Holds the body still; it keeps no speed from this flight into the next one.</summary>
    public static void Stop(Body2D body)
    {
        body.Constraints = BodyConstraints.FreezeAll;
        body.ResetMotion();
    }
}
