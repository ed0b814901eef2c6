namespace KnockoutColumn.Game.Platform.Links;

/// <summary>Whether the app of a package name is installed (on the desktop: whether its URL scheme has a handler).</summary>
public interface IInstalledApps
{
    /// <summary>Asks afresh on every call.</summary>
    bool IsAppPresent(string package);
}
