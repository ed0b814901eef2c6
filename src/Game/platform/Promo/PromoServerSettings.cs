using System.Net;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Game.Platform.Promo;

/// <summary>
/// Where the promo server is and the secret it shares with us. Both come from the player's settings
/// file or the environment (secrets "PromoUrl" and "PromoSecret"); --promo-url overrides the address.
/// Neither value is ever logged or shown.
/// </summary>
public sealed class PromoServerSettings
{
    public const string UrlSecret = "PromoUrl";
    public const string SecretName = "PromoSecret";
    public const string PATH = "/zorbak/pcoder.php";
    public const string QUERY = "?code={0}&hash={1}";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public PromoServerSettings(string baseUrl, string secret, TimeSpan timeout)
    {
        BaseUrl = baseUrl.Trim();
        Secret = secret;
        Timeout = timeout;
    }

    /// <summary>The server's address without the path ("https://promo.example.org"); empty when not set.</summary>
    public string BaseUrl { get; }
    public string Secret { get; }
    public TimeSpan Timeout { get; }

    /// <summary>Both the address and the secret are set.</summary>
    public bool IsConfigured => BaseUrl.Length > 0 && Secret.Length > 0;

    /// <summary>The request template with {0} for the code and {1} for the hash; empty when no address is set.</summary>
    public string CoderUrl => BaseUrl.Length == 0 ? "" : BaseUrl.TrimEnd('/') + PATH + QUERY;

    /// <summary>The settings' server, or <paramref name="urlOption"/> (--promo-url) in place of its address.</summary>
    public static PromoServerSettings From(GameSettings settings, string? urlOption) =>
        new(urlOption ?? settings.GetSecret(UrlSecret), settings.GetSecret(SecretName),
            TimeSpan.FromSeconds(Math.Clamp(settings.Int("promo", "timeoutSeconds", (int)DefaultTimeout.TotalSeconds), 1, 120)));

    /// <summary>
    /// The hash is a fixed token, so it may only travel encrypted: https to any host, plain http only to
    /// this machine.
    /// </summary>
    public static bool IsSafeToSend(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri);
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
