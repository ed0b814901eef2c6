using System.Numerics;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

// Every draw of the match comes from the runtime's seeded source, so a seed replays a run.
internal static class MatchRandom
{
    public static int Range(Runtime rt, int minInclusive, int maxExclusive) =>
        rt.RequireService<GameRandom>().Range(minInclusive, maxExclusive);

    /// <summary>Both bounds included.</summary>
    public static float Range(Runtime rt, float min, float max) => rt.RequireService<GameRandom>().Range(min, max);

    public static Vector3 InsideUnitSphere(Runtime rt) => rt.RequireService<GameRandom>().InsideUnitSphere();
}
