namespace KnockoutColumn.Game.Platform.Analytics;

/// <summary>The platform's analytics service. Sends never report back to the game.</summary>
public interface IAnalyticsService
{
    /// <summary>Values are string, int or float. An event without parameters has an empty list.</summary>
    void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters);
}
