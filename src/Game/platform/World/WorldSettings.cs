using KnockoutColumn.Game.Platform.Promo;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Game.Platform.World;

/// <summary>
/// Where the score server is: the "world" section's "url" of the player's settings file, or --score-url
/// over it. Like the promo server, only https:// (or plain http:// to this machine) is used.
/// </summary>
public sealed class WorldSettings
{
    public const string SECTION = "world";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public WorldSettings(string url, TimeSpan timeout)
    {
        Url = url.Trim();
        Timeout = timeout;
        if (Url.Length == 0) return;
        if (!PromoServerSettings.IsSafeToSend(Url) || !Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Problem = "the score server address must be https:// (plain http:// only to this machine); the world leaderboards are off";
            return;
        }
        Server = uri;
    }

    public string Url { get; }
    public TimeSpan Timeout { get; }

    /// <summary>The server, when one is set and may be used.</summary>
    public Uri? Server { get; }

    /// <summary>Why a set address is not used, or null.</summary>
    public string? Problem { get; }

    public static WorldSettings From(GameSettings settings, string? urlOption) =>
        new(urlOption ?? settings.String(SECTION, "url", ""),
            TimeSpan.FromSeconds(Math.Clamp(settings.Int(SECTION, "timeoutSeconds", (int)DefaultTimeout.TotalSeconds), 1, 120)));
}
