namespace KnockoutColumn.Game.Platform.Analytics;

/// <summary>The analytics service's fetch of the address where the player can opt out of analytics.</summary>
public interface IAnalyticsOptOut
{
    /// <summary>Starts the fetch; exactly one of the handlers runs later on the frame loop, never inside this call.</summary>
    void FetchOptOutUrl(Action<string> onSuccess, Action<string> onFailure);
}
