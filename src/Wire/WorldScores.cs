using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace KnockoutColumn.Wire;

/// <summary>
/// What the game and the score server must agree on for the online leaderboards: the paths, the
/// player id and secret, the display name's rules, the boards' names in URLs, the refusal reasons and
/// the request signature. Both ends call these; neither spells them itself.
/// </summary>
public static class WorldScores
{
    public const string REGISTER_PATH = "/api/v1/players";
    public const string SUBMIT_PATH = "/api/v1/scores";
    public const string BOARDS_PATH = "/api/v1/boards";
    public const string REPLAYS_PATH = "/api/v1/replays";

    public const string PLAYER_HEADER = "X-KC-Player";
    public const string TIME_HEADER = "X-KC-Time";
    public const string NONCE_HEADER = "X-KC-Nonce";
    public const string SIGNATURE_HEADER = "X-KC-Signature";

    /// <summary>The boards in URLs, for the names scores are reported to.</summary>
    public const string HIGHSCORE = "highscore", ENEMIES_DEFEATED = "enemies-defeated";

    /// <summary>A signed request counts only this close to the server's clock.</summary>
    public static readonly TimeSpan MaxClockSkew = TimeSpan.FromMinutes(5);

    public const int PLAYER_ID_LENGTH = 32, SECRET_BYTES = 32, NONCE_LENGTH = 32;
    public const int MIN_NAME_LENGTH = 1, MAX_NAME_LENGTH = 16;

    /// <summary>Why a submission was not counted; the server answers one of these in "reason".</summary>
    public static class Reasons
    {
        public const string MALFORMED = "malformed";
        public const string TOO_LARGE = "too_large";
        public const string OVER_LIMITS = "over_limits";
        public const string OTHER_VERSION = "other_version";
        public const string SCORE_MISMATCH = "score_mismatch";
        public const string HASH_MISMATCH = "hash_mismatch";
        public const string DIVERGED = "diverged";
        public const string BUDGET_EXCEEDED = "budget_exceeded";
        public const string DUPLICATE_OF_OTHER = "duplicate_of_other";
        public const string BAD_NAME = "bad_name";
        public const string UNKNOWN_PLAYER = "unknown_player";
        public const string BAD_SIGNATURE = "bad_signature";
        public const string STALE_REQUEST = "stale_request";
        public const string REPEATED_REQUEST = "repeated_request";
        public const string PLAYER_TAKEN = "player_taken";
        public const string RATE_LIMITED = "rate_limited";
        public const string UNAVAILABLE = "unavailable";
    }

    /// <summary>A player id: 32 lower-case hex digits (128 random bits).</summary>
    public static bool IsPlayerId(string? id) =>
        id is { Length: PLAYER_ID_LENGTH } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>A nonce: 32 lower-case hex digits.</summary>
    public static bool IsNonce(string? nonce) => IsPlayerId(nonce);

    public static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(PLAYER_ID_LENGTH / 2));
    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(SECRET_BYTES);
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(NONCE_LENGTH / 2));

    /// <summary>The characters a name may hold: what the game's font draws in both its languages.</summary>
    public static bool IsNameCharacter(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_' or '.' || "ÁÉÍÓÚÜÑáéíóúüñ".Contains(c);

    /// <summary>
    /// The name as stored and shown: trimmed, inner runs of spaces made one; null with the reason when
    /// it is empty, too long, or holds a character the game cannot draw.
    /// </summary>
    public static string? NormalizeName(string? name, out string reason)
    {
        reason = "";
        if (name == null) { reason = "no name"; return null; }
        var sb = new StringBuilder(name.Length);
        foreach (var c in name.Trim())
        {
            if (!IsNameCharacter(c)) { reason = $"the character U+{(int)c:X4} is not allowed"; return null; }
            if (c == ' ' && sb.Length > 0 && sb[^1] == ' ') continue;
            sb.Append(c);
        }
        if (sb.Length < MIN_NAME_LENGTH) { reason = "the name is empty"; return null; }
        if (sb.Length > MAX_NAME_LENGTH) { reason = $"the name is longer than {MAX_NAME_LENGTH} characters"; return null; }
        return sb.ToString();
    }

    /// <summary>
    /// The signature of a request: HMAC-SHA256 with the player's secret over the method, the path,
    /// the time (Unix seconds), the nonce and the SHA-256 of the body, one per line; lower-case hex.
    /// The time and the nonce make a copied request useless: old ones are refused, and a nonce counts once.
    /// </summary>
    public static string Sign(ReadOnlySpan<byte> secret, string method, string path, long unixSeconds, string nonce, ReadOnlySpan<byte> body)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{method.ToUpperInvariant()}\n{path}\n{unixSeconds}\n{nonce}\n{Convert.ToHexStringLower(SHA256.HashData(body))}");
        return Convert.ToHexStringLower(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The body of a registration: the id, the secret (base64) and the name.</summary>
    public static byte[] RegistrationBody(string playerId, ReadOnlySpan<byte> secret, string name)
    {
        var secretText = Convert.ToBase64String(secret);
        return Json(w =>
        {
            w.WriteString("player", playerId);
            w.WriteString("secret", secretText);
            w.WriteString("name", name);
        });
    }

    /// <summary>The body of a submission: the name and the replay file (base64).</summary>
    public static byte[] SubmissionBody(string name, ReadOnlySpan<byte> replay)
    {
        var replayText = Convert.ToBase64String(replay);
        return Json(w =>
        {
            w.WriteString("name", name);
            w.WriteString("replay", replayText);
        });
    }

    private static byte[] Json(Action<Utf8JsonWriter> fields)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A registration request to the server at <paramref name="server"/> (its address without a path).</summary>
    public static HttpRequestMessage Registration(Uri server, string playerId, ReadOnlySpan<byte> secret, string name) =>
        new(HttpMethod.Post, new Uri(server, REGISTER_PATH))
        {
            Content = new ByteArrayContent(RegistrationBody(playerId, secret, name)) { Headers = { ContentType = new("application/json") } },
        };

    /// <summary>A signed submission of <paramref name="body"/> (<see cref="SubmissionBody"/>) at <paramref name="now"/>, with a fresh nonce unless one is given.</summary>
    public static HttpRequestMessage Submission(Uri server, string playerId, ReadOnlySpan<byte> secret, byte[] body, DateTimeOffset now, string? nonce = null)
    {
        nonce ??= NewNonce();
        long seconds = now.ToUnixTimeSeconds();
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, SUBMIT_PATH))
        {
            Content = new ByteArrayContent(body) { Headers = { ContentType = new("application/json") } },
        };
        request.Headers.Add(PLAYER_HEADER, playerId);
        request.Headers.Add(TIME_HEADER, seconds.ToString(CultureInfo.InvariantCulture));
        request.Headers.Add(NONCE_HEADER, nonce);
        request.Headers.Add(SIGNATURE_HEADER, Sign(secret, "POST", SUBMIT_PATH, seconds, nonce, body));
        return request;
    }

    /// <summary>Whether <paramref name="given"/> is the signature, compared in constant time.</summary>
    public static bool SignatureMatches(string? given, string expected) =>
        given != null && given.Length == expected.Length
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given), Encoding.ASCII.GetBytes(expected));
}
