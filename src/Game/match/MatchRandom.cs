using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;

#pragma warning disable RS0030 // A static facade: the match random reads the ambient game.

namespace KnockoutColumn.Game.Match;

// Every draw of the match comes from the game's seeded source, so a seed replays a run.
internal static class MatchRandom
{
    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);

    /// <summary>Both bounds included.</summary>
    public static float Range(float min, float max) => Source.Range(min, max);

    public static Vector3 InsideUnitSphere() => Source.InsideUnitSphere();

    private static GameRandom Source => GameContext.Require().Random;
}
