/*
 * Appends each sent event to a list in call order, which tests read by name or by parameter.
 */
using KnockoutColumn.Game.Platform.Analytics;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>Keeps every event sent, for tests.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    public readonly record struct Event(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters)
    {
        public object? this[string parameter]
        {
            get
            {
                // The first match wins if a key repeats; a missing parameter gives null instead of
                // throwing.
                foreach (var p in Parameters) if (p.Key == parameter) return p.Value;
                return null;
            }
        }
    }

    public List<Event> Events { get; } = new();

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    /// <summary>
    /// The parameters are copied, so a caller may reuse its list without changing recorded events.
    /// </summary>
    public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Events.Add(new Event(eventName, parameters.ToArray()));

    public void Clear() => Events.Clear();
}
