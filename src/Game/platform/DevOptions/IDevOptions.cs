namespace KnockoutColumn.Game.Platform.DevOptions;

/// <summary>One public operation of an option container, shown as a button under its category.</summary>
public sealed record DevOption(string Category, string Name, Action Invoke);

/// <summary>
/// The developer options panel and its registry of option containers. Containers list their
/// operations as explicit delegates (no lookup by name), so a trimmed build keeps them.
/// </summary>
public interface IDevOptions
{
    /// <summary>Whether this run may open the panel (with --dev, or a Debug build).</summary>
    bool IsAvailable { get; }
    bool IsOpen { get; }
    /// <summary>Registers a container; registering the same container again replaces its options.</summary>
    void AddOptionContainer(object container, IReadOnlyList<DevOption> options);
    void RemoveOptionContainer(object container);
    /// <summary>Everything registered, in registration order.</summary>
    IReadOnlyList<DevOption> Options { get; }
    /// <summary>Does nothing when the panel is not available.</summary>
    void Open();
    void Close();
    void Toggle();
}

/// <summary>When the panel may open: a developer asked for it, or this is a Debug build.</summary>
public static class DevOptionsPolicy
{
#if DEBUG
    public const bool IsDebugBuild = true;
#else
    public const bool IsDebugBuild = false;
#endif

    public static bool IsAvailable(bool devOption, bool debugBuild) => devOption || debugBuild;
}
