using KnockoutColumn.Game.Platform.Analytics;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>The headless sink: the calls and their lines kept in memory for tests.</summary>
public sealed class RecordedServiceCalls : IServiceCallSink
{
    public readonly record struct Call(string Name, IReadOnlyList<(string Name, object Value)> Fields)
    {
        public object? this[string field] => Fields.FirstOrDefault(f => f.Name == field).Value;
        public override string ToString() =>
            Fields.Count == 0 ? Name : Name + "(" + string.Join(", ", Fields.Select(f => $"{f.Name}={f.Value}")) + ")";
    }

    public List<Call> Calls { get; } = new();
    /// <summary>The lines the desktop file would hold, with a fixed time.</summary>
    public List<string> Lines { get; } = new();
    public IEnumerable<string> Names => Calls.Select(c => c.Name);

    public void Record(string call, params (string Name, object Value)[] fields)
    {
        Calls.Add(new Call(call, fields.ToArray()));
        Lines.Add(ServiceCallLine.Format(DateTime.UnixEpoch, call, fields));
    }

    public void Clear()
    {
        Calls.Clear();
        Lines.Clear();
    }
}
