using KnockoutColumn.Game.Platform.Analytics;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>Sends every event nowhere: for the simulations that play a match without a player behind it.</summary>
public sealed class NoAnalyticsService : IAnalyticsService
{
    public static readonly NoAnalyticsService Instance = new();

    public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) { }
}
