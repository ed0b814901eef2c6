/*
 * Runs links through a UrlPolicy and keeps the accepted ones in a list instead of opening them.
 */
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Platform.Links;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>Records what would have been opened (tests, headless).</summary>
public sealed class FakeUrlOpener : IUrlOpener
{
    private readonly UrlPolicy policy;
    private readonly List<string> opened = new();

    public FakeUrlOpener(UrlPolicy? policy = null) { this.policy = policy ?? new UrlPolicy(); }

    public IReadOnlyList<string> Opened => opened;

    public bool CanOpen(string? url) => policy.Check(url, out _) != null;

    public void OpenUrl(string url)
    {
        var safe = policy.Check(url, out var reason);
        if (safe == null) { Log.Warning($"Link not opened: {reason}."); return; }
        // Stores the string the policy returned, not the argument, so tests should compare against
        // the policy's form.
        opened.Add(safe);
    }
}
