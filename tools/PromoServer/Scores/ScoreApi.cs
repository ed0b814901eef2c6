/*
 * Turns HTTP requests into calls on the store and the verification queue, and their results into
 * JSON with a status. Map wires the routes once at startup; the handlers share no state of their
 * own but a submission counter, as players, nonces, rate counts and entries go through the store.
 * A submission passes its checks from cheap to dear: body size, signature, player's rate, shape
 * and name, known replay, and only then the simulation. Each check returns its refusal at once, so
 * their order decides which reason a client hears. Store work runs inside Guarded, which turns
 * database failures into a 503.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using KnockoutColumn.Wire;
using Microsoft.AspNetCore.Http.Features;

namespace KnockoutColumn.PromoServer.Scores;

/// <summary>
/// Members are nullable because JSON may leave any of them out; the handler checks them before use.
/// </summary>
public sealed record RegisterRequest(string? Player, string? Secret, string? Name);
/// <summary>
/// Carries no score: the one stored comes from playing the replay.
/// </summary>
public sealed record SubmitRequest(string? Name, string? Replay);
/// <summary>
/// Null members are left out of the JSON, so a plain registration answers just
/// {"status":"registered"}.
/// </summary>
public sealed record ReplyBody(string Status, string? Reason = null, string? Detail = null, long? Entry = null, long? Score = null, long? Rank = null);
public sealed record EntryBody(long Rank, string Player, string Name, long Score, int Skin, string At, string Replay);
/// <summary>
/// Skin is null for a board over all skins; Rank is set only when the entries around a ranked
/// player were asked for.
/// </summary>
public sealed record BoardBody(string Board, int? Skin, long? Rank, IReadOnlyList<EntryBody> Entries);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(SubmitRequest))]
[JsonSerializable(typeof(ReplyBody))]
[JsonSerializable(typeof(BoardBody))]
public sealed partial class ScoreJson : JsonSerializerContext;

/// <summary>
/// The leaderboard API: register a player, submit a replay (signed), read a board, the entries around
/// a player, and download an entry's replay. A score is stored only after its replay, played again by
/// the game's own simulation, ends with the same score and every state hash.
/// </summary>
public static class ScoreApi
{
    /// <summary>
    /// The host must register a rate limiter policy under this name, since every route below
    /// requires it.
    /// </summary>
    public const string POLICY = "scores-per-client";
    /// <summary>The largest request body: a replay of the longest match the format allows, in base64, and the name.</summary>
    public const int MAX_BODY_BYTES = 2 * 1024 * 1024;
    public const int MAX_TOP = 100, MAX_SPAN = 10, DEFAULT_TOP = 10, DEFAULT_SPAN = 2;

    /// <summary>
    /// With a null verification only submitting is refused; registration, boards and replay
    /// downloads still work.
    /// </summary>
    public static void Map(WebApplication app, PromoSettings settings, PromoStore store, VerificationQueue? verification, TimeProvider clock)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Scores");
        // Captured by the submit handler, so concurrent requests share it, hence the Interlocked
        // increment. It starts at zero with each call of Map.
        long submissions = 0;

        app.MapPost(WorldScores.REGISTER_PATH, async (HttpContext ctx) =>
        {
            var body = await ReadBodyAsync(ctx, 4096);
            if (body == null) return Refuse(StatusCodes.Status413PayloadTooLarge, WorldScores.Reasons.TOO_LARGE, "the request is too large");
            RegisterRequest? request;
            try { request = JsonSerializer.Deserialize(body, ScoreJson.Default.RegisterRequest); }
            catch (JsonException) { request = null; }
            // Assigned inside the condition below: the pattern first proves player and secret
            // present, then the id is checked, then the secret decoded. Bad base64 gives null,
            // which fails the length pattern just as a wrong length does.
            byte[]? secret = null;
            if (request is not { Player: { } id, Secret: { } secretText } || !WorldScores.IsPlayerId(id)
                || (secret = FromBase64(secretText)) is not { Length: WorldScores.SECRET_BYTES })
                return Refuse(StatusCodes.Status400BadRequest, WorldScores.Reasons.MALFORMED, "a registration is {\"player\", \"secret\", \"name\"}");
            var name = WorldScores.NormalizeName(request.Name, out var why);
            if (name == null) return Refuse(StatusCodes.Status400BadRequest, WorldScores.Reasons.BAD_NAME, why);
            // Repeating a registration with the same secret succeeds with 200 instead of 201, so a
            // client whose first answer was lost can simply send it again.
            return await Guarded(logger, async () => await store.RegisterAsync(id, secret, name, Client(ctx), clock.GetUtcNow().ToUnixTimeMilliseconds()) switch
            {
                Registration.Registered => Reply(StatusCodes.Status201Created, new ReplyBody("registered")),
                Registration.AlreadyRegistered => Reply(StatusCodes.Status200OK, new ReplyBody("registered")),
                _ => Refuse(StatusCodes.Status409Conflict, WorldScores.Reasons.PLAYER_TAKEN, "this player id belongs to another secret"),
            });
        }).RequireRateLimiting(POLICY);

        app.MapPost(WorldScores.SUBMIT_PATH, async (HttpContext ctx) =>
        {
            // Refused before the body is read, so a server without a verifier does no work for it.
            if (verification == null) return Refuse(StatusCodes.Status503ServiceUnavailable, WorldScores.Reasons.UNAVAILABLE, "this server verifies no replays");
            var body = await ReadBodyAsync(ctx, MAX_BODY_BYTES);
            if (body == null) return Refuse(StatusCodes.Status413PayloadTooLarge, WorldScores.Reasons.TOO_LARGE, $"the request is larger than {MAX_BODY_BYTES} bytes");
            return await Guarded(logger, async () =>
            {
                var now = clock.GetUtcNow();
                // Every 1000th submission, counted before authentication, clears old records. A
                // signed time is accepted up to one clock skew either side of the server's clock,
                // so one request stays fresh for at most two skews; the first cutoff, three back,
                // lies beyond that. The second, two rate windows back, is always before the
                // current window's start.
                if (Interlocked.Increment(ref submissions) % 1000 == 0)
                    await store.PruneRequestsAsync((now - 3 * WorldScores.MaxClockSkew).ToUnixTimeMilliseconds(), (now - 2 * settings.RateWindow).ToUnixTimeMilliseconds());
                // Runs before the rate count, so a request that only names a player without a
                // valid signature uses none of that player's allowance. The player is non-null
                // whenever the refusal is null.
                var (player, refusal) = await AuthenticateAsync(ctx, store, body, now);
                if (refusal != null) return refusal;
                // Rounds down to the start of a fixed window, relying on integer division before
                // the multiplication. With a 60 s window, 125,000 ms gives 2 * 60,000 = 120,000.
                // The window must be at least 1 ms long, or this divides by zero.
                long window = now.ToUnixTimeMilliseconds() / (long)settings.RateWindow.TotalMilliseconds * (long)settings.RateWindow.TotalMilliseconds;
                // Counted before the body is parsed, so malformed submissions and duplicates use
                // the allowance too. A count equal to the limit still passes.
                if (await store.CountPlayerRequestAsync(player!, window) > settings.PlayerRateLimit)
                {
                    // Whole seconds until the next window starts: in the example above 120,000 +
                    // 60,000 - 125,000 = 55,000 ms, so 55. The last second of a window would round
                    // to 0 and is raised to 1.
                    ctx.Response.Headers.RetryAfter = Math.Max(1, (window + (long)settings.RateWindow.TotalMilliseconds - now.ToUnixTimeMilliseconds()) / 1000).ToString(CultureInfo.InvariantCulture);
                    return Refuse(StatusCodes.Status429TooManyRequests, WorldScores.Reasons.RATE_LIMITED, $"more than {settings.PlayerRateLimit} submissions of this player in {settings.RateWindow.TotalSeconds:0} s");
                }

                SubmitRequest? request;
                try { request = JsonSerializer.Deserialize(body, ScoreJson.Default.SubmitRequest); }
                catch (JsonException) { request = null; }
                // An empty replay string decodes to an empty array, not null, so the length is
                // tested as well.
                byte[]? replay = null;
                if (request?.Replay == null || (replay = FromBase64(request.Replay)) is not { Length: > 0 })
                    return Refuse(StatusCodes.Status400BadRequest, WorldScores.Reasons.MALFORMED, "a submission is {\"name\", \"replay\": base64}");
                var name = WorldScores.NormalizeName(request.Name, out var why);
                if (name == null) return Refuse(StatusCodes.Status400BadRequest, WorldScores.Reasons.BAD_NAME, why);

                // A replay stored before costs no verification: its own player hears it is counted, anyone else that it is taken.
                var sha = Convert.ToHexStringLower(SHA256.HashData(replay));
                if (await store.FindReplayAsync(sha) is { } known) return Known(known, player!);

                // Null means the queue is full, which is no verdict on the replay: the client is
                // told to retry. A client that disconnects cancels its wait or its verification
                // through RequestAborted.
                var check = await verification.VerifyAsync(replay, ctx.RequestAborted);
                if (check == null)
                {
                    ctx.Response.Headers.RetryAfter = "5";
                    return Refuse(StatusCodes.Status503ServiceUnavailable, WorldScores.Reasons.UNAVAILABLE, "too many replays are being verified; try again shortly");
                }
                // The request was well formed but its replay did not hold, hence 422 with the
                // verifier's own reason.
                if (check.Match is not { } match) return Refuse(StatusCodes.Status422UnprocessableEntity, check.Reason ?? WorldScores.Reasons.MALFORMED, check.Detail);
                // Score, skin and frames are taken from the match as replayed. The result can
                // still be a duplicate after the lookup above found nothing, because the same
                // replay may have been stored while this one was being verified.
                var stored = await store.AddEntryAsync(player!, name, sha, match.GameVersion, match.Skin, match.Score, match.Knockouts, match.Frames,
                    Client(ctx), replay, now.ToUnixTimeMilliseconds());
                if (stored.Duplicate) return Known(stored, player!);
                // The player's rank on the high score board over all skins, whatever skin this
                // match used.
                var rank = await store.RankAsync(WorldScores.HIGHSCORE, PromoStore.ALL_SKINS, player!);
                return Reply(StatusCodes.Status201Created, new ReplyBody("accepted", Entry: stored.Id, Score: match.Score, Rank: rank));
            });
        }).RequireRateLimiting(POLICY);

        app.MapGet(WorldScores.BOARDS_PATH + "/{board}", async (HttpContext ctx, string board) =>
        {
            // Null from BoardQuery means the query is good and skin is set; anything else is the
            // refusal to return.
            if (BoardQuery(ctx, board, out int skin) is { } bad) return bad;
            if (!Number(ctx, "limit", DEFAULT_TOP, 1, MAX_TOP, out int limit) || !Number(ctx, "offset", 0, 0, 1_000_000, out int offset))
                return Refuse(StatusCodes.Status400BadRequest, WorldScores.Reasons.MALFORMED, $"limit is 1 to {MAX_TOP}, offset 0 or more");
            return await Guarded(logger, async () =>
                Reply(StatusCodes.Status200OK, Board(board, skin, null, await store.BoardAsync(board, skin, offset, limit))));
        }).RequireRateLimiting(POLICY);

        app.MapGet(WorldScores.BOARDS_PATH + "/{board}/around/{player}", async (HttpContext ctx, string board, string player) =>
        {
            if (BoardQuery(ctx, board, out int skin) is { } bad) return bad;
            if (!WorldScores.IsPlayerId(player)) return Refuse(StatusCodes.Status400BadRequest, WorldScores.Reasons.MALFORMED, "a player id is 32 lower-case hex digits");
            if (!Number(ctx, "span", DEFAULT_SPAN, 0, MAX_SPAN, out int span))
                return Refuse(StatusCodes.Status400BadRequest, WorldScores.Reasons.MALFORMED, $"span is 0 to {MAX_SPAN}");
            return await Guarded(logger, async () =>
            {
                var rank = await store.RankAsync(board, skin, player);
                // A valid id without a rank is no error: it answers 200 with no entries and no
                // rank.
                if (rank == null) return Reply(StatusCodes.Status200OK, Board(board, skin, null, []));
                // Rank counts from 1, the offset from 0. Rank 5 with span 2 skips 2 rows and takes
                // 5 - 2 + 2 = 5, places 3 to 7. Rank 1 is clamped to offset 0 and takes 1 - 0 + 2
                // = 3, so the missing rows above are not made up below.
                int from = (int)Math.Max(0, rank.Value - 1 - span);
                return Reply(StatusCodes.Status200OK, Board(board, skin, rank, await store.BoardAsync(board, skin, from, (int)(rank.Value - from) + span)));
            });
        }).RequireRateLimiting(POLICY);

        app.MapGet(WorldScores.REPLAYS_PATH + "/{entry}", async (string entry) =>
        {
            // NumberStyles.None admits digits only: signs, spaces and numbers too large for a long
            // are refused.
            if (!long.TryParse(entry, NumberStyles.None, CultureInfo.InvariantCulture, out long id))
                return Refuse(StatusCodes.Status400BadRequest, WorldScores.Reasons.MALFORMED, "an entry is a whole number");
            return await Guarded(logger, async () => await store.ReplayAsync(id) is { } bytes
                ? Results.Bytes(bytes, "application/octet-stream", $"entry-{id}.kcr")
                : Results.Json(new ReplyBody("missing"), ScoreJson.Default.ReplyBody, statusCode: StatusCodes.Status404NotFound));
        }).RequireRateLimiting(POLICY);
    }

    /// <summary>
    /// Lets a client that lost the answer to an accepted submission send the replay again and learn
    /// its entry id, while another player's copy gets a conflict.
    /// </summary>
    private static IResult Known(StoredEntry known, string player) => known.PlayerId == player
        ? Reply(StatusCodes.Status200OK, new ReplyBody("duplicate", Entry: known.Id))
        : Refuse(StatusCodes.Status409Conflict, WorldScores.Reasons.DUPLICATE_OF_OTHER, "this replay is another player's entry");

    /// <summary>The player of a correctly signed, fresh, first-seen request; else the refusal to answer.</summary>
    private static async Task<(string? Player, IResult? Refusal)> AuthenticateAsync(HttpContext ctx, PromoStore store, byte[] body, DateTimeOffset now)
    {
        var h = ctx.Request.Headers;
        // A missing header converts to null, which the checks below refuse.
        string? player = h[WorldScores.PLAYER_HEADER], time = h[WorldScores.TIME_HEADER], nonce = h[WorldScores.NONCE_HEADER], signature = h[WorldScores.SIGNATURE_HEADER];
        if (!WorldScores.IsPlayerId(player) || !WorldScores.IsNonce(nonce) || signature == null
            || !long.TryParse(time, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seconds))
            return (null, Refuse(StatusCodes.Status401Unauthorized, WorldScores.Reasons.BAD_SIGNATURE,
                $"a submission carries {WorldScores.PLAYER_HEADER}, {WorldScores.TIME_HEADER}, {WorldScores.NONCE_HEADER} and {WorldScores.SIGNATURE_HEADER}"));
        var secret = await store.PlayerSecretAsync(player!);
        if (secret == null) return (null, Refuse(StatusCodes.Status401Unauthorized, WorldScores.Reasons.UNKNOWN_PLAYER, $"register the player at {WorldScores.REGISTER_PATH} first"));
        // Signs the body's bytes as received, so they must reach this point before any parsing or
        // re-encoding. Method, path, time and nonce are covered too, so changing one of them
        // breaks the signature.
        var expected = WorldScores.Sign(secret, ctx.Request.Method, ctx.Request.Path.Value ?? "", seconds, nonce!, body);
        if (!WorldScores.SignatureMatches(signature, expected))
            return (null, Refuse(StatusCodes.Status401Unauthorized, WorldScores.Reasons.BAD_SIGNATURE, "the signature does not match"));
        // Checked after the signature, so nobody learns the clock rule's edge from unsigned guesses.
        if (Math.Abs(now.ToUnixTimeSeconds() - seconds) > WorldScores.MaxClockSkew.TotalSeconds)
            return (null, Refuse(StatusCodes.Status401Unauthorized, WorldScores.Reasons.STALE_REQUEST, "the request's time is too far from the server's clock"));
        // Comes last because it records the nonce: a request with a wrong signature or a stale
        // time must not use one up. A client that retries therefore needs a new nonce and a new
        // signature.
        if (!await store.UseNonceAsync(player!, nonce!, now.ToUnixTimeMilliseconds()))
            return (null, Refuse(StatusCodes.Status401Unauthorized, WorldScores.Reasons.REPEATED_REQUEST, "this request was received before"));
        return (player, null);
    }

    /// <summary>
    /// Returns null when the board and skin are valid. Without a skin in the query, skin stays
    /// ALL_SKINS; a skin filter is accepted on the high score board only.
    /// </summary>
    private static IResult? BoardQuery(HttpContext ctx, string board, out int skin)
    {
        skin = PromoStore.ALL_SKINS;
        if (board is not (WorldScores.HIGHSCORE or WorldScores.ENEMIES_DEFEATED))
            return Refuse(StatusCodes.Status404NotFound, WorldScores.Reasons.MALFORMED, $"the boards are {WorldScores.HIGHSCORE} and {WorldScores.ENEMIES_DEFEATED}");
        if (ctx.Request.Query.ContainsKey("skin"))
        {
            if (board != WorldScores.HIGHSCORE || !Number(ctx, "skin", 0, 0, PromoPrize.SKIN_COUNT - 1, out skin))
                return Refuse(StatusCodes.Status400BadRequest, WorldScores.Reasons.MALFORMED, $"skin is 0 to {PromoPrize.SKIN_COUNT - 1}, on the {WorldScores.HIGHSCORE} board");
        }
        return null;
    }

    /// <summary>
    /// An absent parameter succeeds with the fallback, but one that is present must be valid:
    /// "limit=", "limit=-1" and a limit given twice all return false. After false, value may hold 0
    /// or an out-of-range number and must not be used.
    /// </summary>
    private static bool Number(HttpContext ctx, string name, int fallback, int min, int max, out int value)
    {
        value = fallback;
        var given = ctx.Request.Query[name];
        if (given.Count == 0) return true;
        return given.Count == 1 && int.TryParse(given[0], NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    /// <summary>
    /// Times are cut to whole seconds in UTC, so 1500 ms becomes 1970-01-01T00:00:01Z. Each entry's
    /// replay is given as a path on this server, which the download route answers.
    /// </summary>
    private static BoardBody Board(string board, int skin, long? rank, IReadOnlyList<BoardRow> rows) =>
        new(board, skin == PromoStore.ALL_SKINS ? null : skin, rank, rows.Select(r => new EntryBody(r.Rank, r.PlayerId, r.Name, r.Score, r.Skin,
            DateTimeOffset.FromUnixTimeMilliseconds(r.SubmittedAtMs).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            $"{WorldScores.REPLAYS_PATH}/{r.EntryId}")).ToList());

    private static string Client(HttpContext ctx) => PromoApp.ClientKey(ctx.Connection.RemoteIpAddress);

    /// <summary>
    /// The client gets a general message while the exception's own text goes to the log only. Other
    /// exceptions, cancellation among them, pass through to the caller.
    /// </summary>
    private static async Task<IResult> Guarded(ILogger logger, Func<Task<IResult>> work)
    {
        try { return await work(); }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
        {
            logger.LogError("Leaderboard database failed: {Message}", e.Message);
            return Refuse(StatusCodes.Status503ServiceUnavailable, WorldScores.Reasons.UNAVAILABLE, "the leaderboard database failed");
        }
    }

    /// <summary>
    /// Serializes through the source-generated metadata, so a new body type needs its own
    /// JsonSerializable entry on ScoreJson and an overload here.
    /// </summary>
    private static IResult Reply(int status, ReplyBody body) => Results.Json(body, ScoreJson.Default.ReplyBody, statusCode: status);
    private static IResult Reply(int status, BoardBody body) => Results.Json(body, ScoreJson.Default.BoardBody, statusCode: status);
    private static IResult Refuse(int status, string reason, string detail) => Reply(status, new ReplyBody("refused", reason, detail));

    /// <summary>
    /// Turns malformed text into null, so callers can refuse it as bad input in the same pattern
    /// that checks the length.
    /// </summary>
    private static byte[]? FromBase64(string text)
    {
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
    }

    /// <summary>The body, or null when it is larger than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext ctx, int limit)
    {
        // A declared length is refused before reading. A chunked body declares none, and the
        // comparison with null is false, so the loop below has to count it.
        if (ctx.Request.ContentLength > limit) return null;
        // One byte above the limit lets the loop see the excess itself: at 4096, a body of 4097
        // bytes is read and refused by the count, while a longer one may make the server throw,
        // which the catch below also answers with null. The feature is read-only once reading has
        // begun.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit + 1L;
        using var bytes = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        try
        {
            while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
            {
                bytes.Write(buffer, 0, n);
                // Checked after every read, so memory holds at most the limit plus one buffer's
                // worth of body.
                if (bytes.Length > limit) return null;
            }
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException) { return null; }
        return bytes.ToArray();
    }
}
