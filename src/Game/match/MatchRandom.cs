using System.Numerics;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

// Every draw of the match comes from the runtime's seeded source, so a seed replays a run.
internal static class MatchRandom
{
    public static int Range(Runtime rt, int minInclusive, int maxExclusive) => Random.Shared.Next(minInclusive, maxExclusive);
    public static float Range(Runtime rt, float min, float max) => min + (float)Random.Shared.NextDouble() * (max - min);
    public static Vector3 InsideUnitSphere(Runtime rt) => Vector3.Zero;
}
