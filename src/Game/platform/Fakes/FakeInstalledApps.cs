/*
 * Answers presence from a set the test fills and counts the queries.
 */
using KnockoutColumn.Game.Platform.Links;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>A fixed set of present packages (tests, headless).</summary>
public sealed class FakeInstalledApps : IInstalledApps
{
    public HashSet<string> Present { get; } = new(StringComparer.Ordinal);
    public int Queries { get; private set; }

    public bool IsAppPresent(string package)
    {
        Queries++;
        // Null counts as absent; names match exactly, including case.
        return package != null && Present.Contains(package);
    }
}
