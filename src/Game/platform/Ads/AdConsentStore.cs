using System.Text.Json.Nodes;

namespace KnockoutColumn.Game.Platform.Ads;

/// <summary>
/// The advertising consent, per network and module-wide, kept in the ads state file when there is one.
/// Each advertising service holds one and answers the consent operations with it.
/// </summary>
public sealed class AdConsentStore
{
    private readonly JsonStateFile? file;
    private readonly Dictionary<string, AdConsent> networks = new(StringComparer.Ordinal);
    private AdConsent moduleWide;

    public AdConsentStore(JsonStateFile? file)
    {
        this.file = file;
        if (file?.Load(Problem) is not { } o) return;
        moduleWide = Read(o["consent"]);
        if (o["networkConsent"] is JsonObject n)
            foreach (var (k, v) in n)
                if (Read(v) is var c && c != AdConsent.Unknown) networks[k] = c;
    }

    /// <summary>The consent for one network: its own choice, else the module-wide one, else unknown.</summary>
    public AdConsent GetDataPrivacyConsent(string network) =>
        network != null && networks.TryGetValue(network, out var c) ? c : moduleWide;

    public void GrantDataPrivacyConsent(string network) => Set(network, AdConsent.Granted);
    public void RevokeDataPrivacyConsent(string network) => Set(network, AdConsent.Revoked);

    /// <summary>Module-wide: for every network without its own choice.</summary>
    public AdConsent GetDataPrivacyConsent() => moduleWide;

    public void GrantDataPrivacyConsent() => SetModuleWide(AdConsent.Granted);
    public void RevokeDataPrivacyConsent() => SetModuleWide(AdConsent.Revoked);

    // Internal for the fuzz targets' round trip, which writes back whatever state it read.
    internal void Set(string network, AdConsent consent)
    {
        ArgumentNullException.ThrowIfNull(network);
        networks[network] = consent;
        Save();
    }

    internal void SetModuleWide(AdConsent consent)
    {
        moduleWide = consent;
        Save();
    }

    private void Save()
    {
        // Without a file the answers last only as long as this object.
        if (file == null) return;
        var n = new JsonObject();
        foreach (var (k, v) in networks) n[k] = Name(v);
        file.Save(new JsonObject { ["consent"] = Name(moduleWide), ["networkConsent"] = n });
    }

    private static string Name(AdConsent c) => c switch { AdConsent.Granted => "granted", AdConsent.Revoked => "revoked", _ => "unknown" };

    // What Save writes: a consent name at "consent", and an object of them at "networkConsent".
    private static string? Problem(JsonObject o)
    {
        if (o["consent"] is { } c && !IsName(c)) return "\"consent\" is not granted, revoked or unknown";
        if (o["networkConsent"] is { } n && (n is not JsonObject networks || networks.Any(kv => !IsName(kv.Value))))
            return "\"networkConsent\" is not an object of granted, revoked or unknown";
        return null;
    }

    private static bool IsName(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) && s is "granted" or "revoked" or "unknown";

    /// <summary>
    /// A missing node, a value that is no string or an unlisted word reads as Unknown instead of
    /// throwing. The match is case-sensitive, so "Granted" is Unknown too.
    /// </summary>
    private static AdConsent Read(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s)
            ? s switch { "granted" => AdConsent.Granted, "revoked" => AdConsent.Revoked, _ => AdConsent.Unknown }
            : AdConsent.Unknown;
}
