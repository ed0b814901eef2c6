namespace KnockoutColumn.Game;

/// <summary>The platform's analytics service. Sends never report back to the game.</summary>
public interface IAnalyticsService
{
    /// <summary>Values are string, int or float. An event without parameters has an empty list.</summary>
    void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters);
}

/// <summary>Where analytics events go; the host sets the real service at start.</summary>
public static class Analytics
{
    private static IAnalyticsService service = new NullAnalyticsService();

    public static IAnalyticsService Service
    {
        get => service;
        set => service = value ?? new NullAnalyticsService();
    }
}

/// <summary>Drops every event (before the host has set a service).</summary>
public sealed class NullAnalyticsService : IAnalyticsService
{
    public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) { }
}
