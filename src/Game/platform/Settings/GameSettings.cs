using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Game.Platform.Settings;

/// <summary>
/// The game's settings: public defaults from assets/settings.json, overridden key by key by the
/// player's own settings.json in the user data folder. Secrets come only from the user file's
/// "secrets" object or from environment variables, never from assets, and are never logged.
/// A damaged file costs one error line naming it; the values below it stay in force.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    public const string SecretEnvironmentPrefix = "KNOCKOUT_COLUMN_";
    /// <summary>Replaces the shipped connectivity.probeAddress (a test run, a lab without internet); the player's own file still wins.</summary>
    public const string ProbeAddressVariable = "KNOCKOUT_COLUMN_PROBE_ADDRESS";

    private readonly JsonObject merged;
    private readonly Dictionary<string, string> secrets;
    private readonly Func<string, string?> environment;
    private readonly HashSet<string> reported = new();

    private GameSettings(JsonObject merged, Dictionary<string, string> secrets, Func<string, string?> environment, string? userFile)
    {
        this.merged = merged;
        this.secrets = secrets;
        this.environment = environment;
        UserFilePath = userFile;
        Links = new LinkSettings(
            String("links", "facebookUrl", ""), String("links", "facebookIDUrl", ""),
            String("links", "twitterUrl", ""), String("links", "playstoreKestrunUrl", ""));
        InstalledAppSchemes = StringMap("installedApps");
        Connectivity = new ConnectivitySettings(
            String("connectivity", "probeAddress", ConnectivitySettings.Default.ProbeAddress),
            Seconds("connectivity", "timeoutSeconds", ConnectivitySettings.Default.Timeout));
        Ads = new AdSettings(
            Seconds("ads", "loadSeconds", AdSettings.Default.LoadTime),
            Seconds("ads", "interstitialClosableAfterSeconds", AdSettings.Default.InterstitialClosableAfter),
            Seconds("ads", "rewardedSeconds", AdSettings.Default.RewardedLength));
        StoreReview = new StoreReviewSettings(
            String("storeReview", "storePageUrl", ""),
            Int("storeReview", "requestsPerYear", StoreReviewSettings.Default.RequestsPerYear),
            Int("storeReview", "daysBetweenRequests", StoreReviewSettings.Default.DaysBetweenRequests),
            Int("storeReview", "highRatingFrom", StoreReviewSettings.Default.HighRatingFrom));
    }

    /// <summary>The player's file that overrides the defaults (it may not exist).</summary>
    public string? UserFilePath { get; }

    public LinkSettings Links { get; }
    /// <summary>App package name → the URL scheme its desktop counterpart registers ("com.facebook.katana" → "fb").</summary>
    public IReadOnlyDictionary<string, string> InstalledAppSchemes { get; }
    public ConnectivitySettings Connectivity { get; }
    public AdSettings Ads { get; }
    public StoreReviewSettings StoreReview { get; }

    /// <summary>assets/settings.json, then the user file in <paramref name="userDataDir"/> over it.</summary>
    public static GameSettings Load(DataDirectory data, string? userDataDir, Func<string, string?>? environment = null)
    {
        var assetsText = data.ReadText(FileName);
        if (assetsText == null) Log.Warning($"Settings file {data.FullPath(FileName)} is missing; using built-in defaults.");
        string? userPath = userDataDir == null ? null : Path.Combine(userDataDir, FileName);
        string? userText = null;
        // A FIFO there would hold the start until someone wrote to it.
        if (userPath != null && StateFile.Refusal(userPath) is { } refusal)
            Log.Error($"Settings file {refusal}; it is left alone and the defaults are used.");
        else if (userPath != null && File.Exists(userPath))
        {
            try
            {
                if (StateFile.ReadAllBytes(userPath, MaxUserFileBytes) is { } bytes) userText = Text(bytes);
                else Log.Error($"Settings file {userPath} is larger than {StateFile.Describe(MaxUserFileBytes)}; using the defaults.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings file {userPath} could not be read ({e.Message}); using the defaults.");
            }
        }
        return Build(Parse(assetsText, data.FullPath(FileName), allowSecrets: false), Parse(userText, userPath, allowSecrets: true), userPath, environment);
    }

    /// <summary>A player's settings file longer than this is not read: a few dozen values take a few kilobytes.</summary>
    public const long MaxUserFileBytes = StateFile.MaxBytes;

    // As File.ReadAllText: a byte-order mark picks the encoding, else UTF-8.
    private static string Text(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>From the two files' texts (null = no file).</summary>
    public static GameSettings FromJson(string? assetsJson, string? userJson, Func<string, string?>? environment = null) =>
        Build(Parse(assetsJson, "assets/" + FileName, allowSecrets: false), Parse(userJson, FileName, allowSecrets: true), null, environment);

    private static GameSettings Build(JsonObject? defaults, JsonObject? user, string? userPath, Func<string, string?>? environment)
    {
        var merged = new JsonObject();
        if (defaults != null) Merge(merged, defaults);
        environment ??= Environment.GetEnvironmentVariable;
        if (environment(ProbeAddressVariable) is { } probe && !string.IsNullOrWhiteSpace(probe))
        {
            if (merged["connectivity"] is not JsonObject connectivity) merged["connectivity"] = connectivity = new JsonObject();
            connectivity["probeAddress"] = probe.Trim();
        }
        var secrets = new Dictionary<string, string>(StringComparer.Ordinal);
        if (user != null)
        {
            if (user["secrets"] is JsonObject s)
                foreach (var (k, v) in s)
                    if (v is JsonValue jv && jv.TryGetValue<string>(out var text)) secrets[k] = text;
            user.Remove("secrets");
            Merge(merged, user);
        }
        return new GameSettings(merged, secrets, environment, userPath);
    }

    private static JsonObject? Parse(string? text, string? path, bool allowSecrets)
    {
        if (text == null) return null;
        var o = JsonStateFile.ParseObject(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }, out var problem);
        if (o == null)
        {
            Log.Error($"Settings file {path} is damaged ({problem}); using the defaults instead.");
            return null;
        }
        if (!allowSecrets && o.Remove("secrets"))
            Log.Warning($"Settings file {path} has a \"secrets\" section; secrets belong in the user settings file or the environment, so it is ignored.");
        return o;
    }

    // Objects merge key by key; anything else replaces, except that a section stays an object.
    private static void Merge(JsonObject into, JsonObject from, string? section = null)
    {
        foreach (var (key, value) in from.ToArray())
        {
            if (value is JsonObject obj && into[key] is JsonObject existing) { Merge(existing, obj, key); continue; }
            if (section == null && value is not JsonObject)
            {
                Log.Warning($"Settings section \"{key}\" is not an object; using its defaults.");
                continue;
            }
            into[key] = value?.DeepClone();
        }
    }

    /// <summary>
    /// A secret by name: the user file's "secrets" object, else the environment variable
    /// KNOCKOUT_COLUMN_&lt;NAME&gt; (upper case). Empty when neither has it.
    /// </summary>
    public string GetSecret(string name)
    {
        if (secrets.TryGetValue(name, out var v) && v.Length > 0) return v;
        return environment(SecretEnvironmentPrefix + name.ToUpperInvariant()) ?? "";
    }

    /// <summary>A string value of a section; <paramref name="fallback"/> when absent or not a string.</summary>
    public string String(string section, string key, string fallback)
    {
        var node = Value(section, key);
        if (node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        Wrong(section, key, "a string");
        return fallback;
    }

    public int Int(string section, string key, int fallback)
    {
        var node = Value(section, key);
        if (node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        Wrong(section, key, "a whole number");
        return fallback;
    }

    private TimeSpan Seconds(string section, string key, TimeSpan fallback)
    {
        var node = Value(section, key);
        if (node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && d >= 0 && d < 3600) return TimeSpan.FromSeconds(d);
        Wrong(section, key, "a number of seconds");
        return fallback;
    }

    // Every top-level value is a section (Merge keeps them objects); a key is null when absent.
    private JsonNode? Value(string section, string key) => merged[section] is JsonObject o ? o[key] : null;

    private IReadOnlyDictionary<string, string> StringMap(string section)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (merged[section] is not JsonObject o) return map;
        foreach (var (k, v) in o)
            if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) map[k] = s;
            else Wrong(section, k, "a string");
        return map;
    }

    private void Wrong(string section, string key, string what)
    {
        if (reported.Add(section + "." + key))
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Setting {section}.{key} is not {what}; using its default."));
    }
}

/// <summary>The maker's social and store pages. An empty value hides its button.</summary>
public sealed record LinkSettings(string FacebookUrl, string FacebookIDUrl, string TwitterUrl, string PlaystoreKestrunUrl);

public sealed record ConnectivitySettings(string ProbeAddress, TimeSpan Timeout)
{
    public static readonly ConnectivitySettings Default = new("https://api.ipify.org/?format=0", TimeSpan.FromSeconds(5));
}

/// <summary>How the house advertisements behave.</summary>
public sealed record AdSettings(TimeSpan LoadTime, TimeSpan InterstitialClosableAfter, TimeSpan RewardedLength)
{
    public static readonly AdSettings Default = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5));
}

/// <summary>The rating dialog's quota and where a high rating sends the player.</summary>
public sealed record StoreReviewSettings(string StorePageUrl, int RequestsPerYear, int DaysBetweenRequests, int HighRatingFrom)
{
    public static readonly StoreReviewSettings Default = new("", 3, 30, 4);
}
