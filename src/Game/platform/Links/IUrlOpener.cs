namespace KnockoutColumn.Game.Platform.Links;

/// <summary>The platform's open-URL: the system browser, or the app that handles the link's scheme.</summary>
public interface IUrlOpener
{
    /// <summary>True when <paramref name="url"/> is non-empty and of a kind this opener opens; screens hide a link button when it is not.</summary>
    bool CanOpen(string? url);

    /// <summary>Opens the link; a refused or failed one costs a warning line and nothing else.</summary>
    void OpenUrl(string url);
}
