using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace KnockoutColumn.PromoServer;

/// <summary>
/// The server's settings. Each comes from the command line (--name VALUE), else the environment
/// (PROMOSERVER_NAME, dashes as underscores), else the settings file given by --settings (a JSON object
/// with the same names). The secret and a PostgreSQL password belong in the environment or the file:
/// a command line is visible to every user of the machine.
/// </summary>
public sealed class PromoSettings
{
    public static readonly string[] Names = ["secret", "sqlite", "postgres", "urls", "rate-limit", "rate-window", "cert", "cert-key", "trust-proxy",
        "score-rate-limit", "player-rate-limit", "verify-seconds", "verify-memory-mb", "verify-concurrency"];
    public const string ENVIRONMENT_PREFIX = "PROMOSERVER_";
    public const string DEFAULT_URL = "http://127.0.0.1:5080";

    public string Secret { get; init; } = "";
    public string? Sqlite { get; init; }
    public string? Postgres { get; init; }
    public IReadOnlyList<string> Urls { get; init; } = [DEFAULT_URL];
    /// <summary>Requests one client address may make per window.</summary>
    public int RateLimit { get; init; } = 10;
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>Leaderboard requests (reads and submissions) one client address may make per window.</summary>
    public int ScoreRateLimit { get; init; } = 120;
    /// <summary>Submissions one player may make per window, counted in the database so every server shares it.</summary>
    public int PlayerRateLimit { get; init; } = 30;
    /// <summary>The time one replay's verification may take.</summary>
    public TimeSpan VerifyTime { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>The memory one replay's verification may allocate.</summary>
    public long VerifyMemoryBytes { get; init; } = 512L * 1024 * 1024;
    /// <summary>Verifications at once; more wait (a few), the rest are answered "busy".</summary>
    public int VerifyConcurrency { get; init; } = Environment.ProcessorCount;
    public string? Cert { get; init; }
    public string? CertKey { get; init; }
    /// <summary>
    /// Behind a proxy on this machine: take the client's address from X-Forwarded-For when the request
    /// comes from loopback, so the rate limit and the redemption rows see the real clients.
    /// </summary>
    public bool TrustProxy { get; init; }

    /// <summary>
    /// Reads the named options out of <paramref name="args"/> (the rest is returned in
    /// <paramref name="rest"/>) and fills the gaps from the environment and the settings file.
    /// Null with <paramref name="error"/> set when something is wrong.
    /// </summary>
    public static PromoSettings? Read(IReadOnlyList<string> args, Func<string, string?> environment, out List<string> rest, out string error)
    {
        rest = [];
        error = "";
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        string? settingsFile = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) { rest.Add(a); continue; }
            var name = a[2..];
            bool known = name == "settings" || Names.Contains(name);
            if (!known) { rest.Add(a); if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) rest.Add(args[++i]); continue; }
            if (i + 1 >= args.Count) { error = $"{a} needs a value."; return null; }
            if (name == "settings") settingsFile = args[++i];
            else given[name] = args[++i];
        }

        JsonObject? file = null;
        if (settingsFile != null)
        {
            try { file = JsonNode.Parse(File.ReadAllText(settingsFile)) as JsonObject; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                error = $"Cannot read the settings file {settingsFile}: {e.Message}";
                return null;
            }
            if (file == null) { error = $"The settings file {settingsFile} is not a JSON object."; return null; }
            foreach (var key in file.Select(p => p.Key))
                if (!Names.Contains(key)) { error = $"The settings file {settingsFile} has an unknown setting \"{key}\"."; return null; }
        }

        string? Get(string name)
        {
            if (given.TryGetValue(name, out var v)) return v;
            var env = environment(ENVIRONMENT_PREFIX + name.Replace('-', '_').ToUpperInvariant());
            if (!string.IsNullOrEmpty(env)) return env;
            var node = file?[name];
            if (node == null) return null;
            if (node is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
            if (node is JsonValue num && num.TryGetValue<double>(out var d)) return d.ToString(CultureInfo.InvariantCulture);
            return node.ToJsonString();
        }

        int rateLimit = 10;
        double rateWindow = 60;
        var rl = Get("rate-limit");
        if (rl != null && (!int.TryParse(rl, NumberStyles.None, CultureInfo.InvariantCulture, out rateLimit) || rateLimit < 1))
        {
            error = $"rate-limit \"{rl}\" is not a whole number of requests, at least 1.";
            return null;
        }
        var rw = Get("rate-window");
        if (rw != null && (!double.TryParse(rw, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out rateWindow)
            // "NaN" and "Infinity" parse whatever the styles say, and NaN passes every comparison below.
            || !double.IsFinite(rateWindow) || rateWindow <= 0 || rateWindow > 86400))
        {
            error = $"rate-window \"{rw}\" is not a number of seconds above 0 and up to 86400.";
            return null;
        }
        int scoreRate = 120, playerRate = 30, verifySeconds = 10, verifyMemory = 512, verifyConcurrency = Environment.ProcessorCount;
        foreach (var (name, min, max, set) in new (string, int, int, Action<int>)[]
        {
            ("score-rate-limit", 1, int.MaxValue, v => scoreRate = v), ("player-rate-limit", 1, int.MaxValue, v => playerRate = v),
            ("verify-seconds", 1, 600, v => verifySeconds = v), ("verify-memory-mb", 16, 65536, v => verifyMemory = v),
            ("verify-concurrency", 1, 1024, v => verifyConcurrency = v),
        })
        {
            var text = Get(name);
            if (text == null) continue;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            {
                error = $"{name} \"{text}\" is not a whole number from {min} to {max}.";
                return null;
            }
            set(v);
        }
        var tp = Get("trust-proxy");
        if (tp is not (null or "true" or "false" or "True" or "False"))
        {
            error = $"trust-proxy \"{tp}\" is not true or false.";
            return null;
        }
        var urls = Get("urls");
        return new PromoSettings
        {
            Secret = Get("secret") ?? "",
            Sqlite = Get("sqlite"),
            Postgres = Get("postgres"),
            Urls = urls == null ? [DEFAULT_URL] : urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            RateLimit = rateLimit,
            RateWindow = TimeSpan.FromSeconds(rateWindow),
            ScoreRateLimit = scoreRate,
            PlayerRateLimit = playerRate,
            VerifyTime = TimeSpan.FromSeconds(verifySeconds),
            VerifyMemoryBytes = verifyMemory * 1024L * 1024,
            VerifyConcurrency = verifyConcurrency,
            Cert = Get("cert"),
            CertKey = Get("cert-key"),
            TrustProxy = tp is "true" or "True",
        };
    }

    /// <summary>The database the settings name, or null with <paramref name="error"/>.</summary>
    public PromoStore? OpenStore(out string error)
    {
        error = "";
        if (Sqlite != null && Postgres != null) { error = "Give either --sqlite FILE or --postgres CONNECTION, not both."; return null; }
        if (Sqlite == null && Postgres == null) { error = "No code database: give --sqlite FILE or --postgres CONNECTION (or PROMOSERVER_SQLITE / PROMOSERVER_POSTGRES)."; return null; }
        if (Sqlite != null) return new SqliteStore(Sqlite);
        try { return new PostgresStore(Postgres!); }
        catch (ArgumentException e)
        {
            // The message names the bad keyword, never the value.
            error = $"The PostgreSQL connection string is not valid: {e.Message}";
            return null;
        }
    }

    /// <summary>Checks the listen addresses: plain HTTP only on loopback, HTTPS only with a certificate.</summary>
    public static List<ListenAddress>? ParseUrls(IReadOnlyList<string> urls, bool haveCertificate, out string error)
    {
        error = "";
        var list = new List<ListenAddress>();
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var u)
                || (u.Scheme != "http" && u.Scheme != "https") || u.AbsolutePath != "/" || u.Query.Length > 0)
            {
                error = $"\"{url}\" is not a listen address like http://127.0.0.1:5080 or https://0.0.0.0:443.";
                return null;
            }
            bool https = u.Scheme == "https";
            IPAddress? ip;
            if (u.IsLoopback && u.HostNameType == UriHostNameType.Dns)
            {
                ip = null; // localhost: both loopback families, on one fixed port
                if (u.Port == 0)
                {
                    error = $"\"{url}\": localhost needs a fixed port; for a free one use 127.0.0.1:0.";
                    return null;
                }
            }
            else if (!IPAddress.TryParse(u.Host.Trim('[', ']'), out ip))
            {
                error = $"\"{url}\": listen on an IP address (or localhost), not the host name {u.Host}.";
                return null;
            }
            bool loopback = ip == null || IPAddress.IsLoopback(ip);
            // The hash is a fixed bearer token: it must not cross a network in the clear.
            if (!https && !loopback)
            {
                error = $"\"{url}\": plain HTTP is served on loopback only; use https:// with --cert and --cert-key, or a TLS proxy in front of a loopback address.";
                return null;
            }
            if (https && !haveCertificate)
            {
                error = $"\"{url}\": HTTPS needs --cert FILE and --cert-key FILE (PEM).";
                return null;
            }
            list.Add(new ListenAddress(ip, u.Port, https));
        }
        if (list.Count == 0) { error = "No listen address."; return null; }
        return list;
    }
}

/// <summary>A listen address; a null address is localhost (both loopback families).</summary>
public sealed record ListenAddress(IPAddress? Address, int Port, bool Https);
