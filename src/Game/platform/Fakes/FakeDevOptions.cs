using KnockoutColumn.Game.Platform.DevOptions;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>The registry without a panel (headless tests): options are listed and run by hand.</summary>
public sealed class FakeDevOptions : IDevOptions
{
    private readonly List<(object Container, IReadOnlyList<DevOption> Options)> containers = new();

    public bool IsAvailable { get; set; } = true;
    public bool IsOpen { get; private set; }
    public IReadOnlyList<DevOption> Options => containers.SelectMany(c => c.Options).ToArray();

    public void AddOptionContainer(object container, IReadOnlyList<DevOption> options)
    {
        RemoveOptionContainer(container);
        containers.Add((container, options.ToArray()));
    }

    public void RemoveOptionContainer(object container) => containers.RemoveAll(c => ReferenceEquals(c.Container, container));
    public void Open() { if (IsAvailable) IsOpen = true; }
    public void Close() => IsOpen = false;
    public void Toggle() { if (IsOpen) Close(); else Open(); }

    /// <summary>Runs the option of that name; false when there is none.</summary>
    public bool Run(string name)
    {
        var o = Options.FirstOrDefault(x => x.Name == name);
        if (o == null) return false;
        o.Invoke();
        return true;
    }
}
