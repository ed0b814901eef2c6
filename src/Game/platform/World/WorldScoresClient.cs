using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Wire;

namespace KnockoutColumn.Game.Platform.World;

/// <summary>
/// The desktop client of the score server. The player's id, secret and name are made on first use and
/// kept in world_identity.json; each finished match's replay waits in the journal folder world_outbox
/// (one file per replay, written whole) until the server has answered it, so a replay is sent again after
/// a failure or a crash and, the server keying replays by their hash, counted once. All file and network
/// work runs on a worker thread of its own (the journal, in order) or the thread pool (reads); answers
/// reach the game on the frame loop.
/// </summary>
public sealed class WorldScoresClient : IWorldScores, IFrameService, IDisposable
{
    public const string IdentityFileName = "world_identity.json";
    public const string OutboxFolder = "world_outbox";
    /// <summary>Replays kept waiting at most; past it the oldest is dropped (with a line saying so).</summary>
    public const int MaxPending = 100;
    public const int MaxReplyBytes = 2 * 1024 * 1024;
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(15), LastRetry = TimeSpan.FromMinutes(5);

    private readonly Uri? server;
    private readonly string outbox;
    private readonly JsonStateFile identityFile;
    private readonly Func<bool> isOnline;
    private readonly Func<DateTimeOffset> utcNow;
    private readonly string defaultName;
    private readonly HttpClient http;
    private readonly PendingEvents events = new();
    private readonly SerialWorker worker = new("World scores", "World scores work failed");

    // The identity, on the frame loop; the worker gets copies.
    private string playerId = "";
    private byte[] secret = [];
    private string name = "";
    private bool registered, nameSent, identityLoaded;

    // Replays on disk as the worker last counted them, and those handed in but not yet written.
    private int stored, writing, handedIn;
    private bool sending;
    private TimeSpan retryIn = TimeSpan.Zero, backoff = FirstRetry;
    private long sequence;

    /// <param name="handler">The HTTP handler (tests give a handler of their own); null for the system's.</param>
    public WorldScoresClient(string userDataDir, WorldSettings settings, Func<bool> isOnline, Func<DateTimeOffset> utcNow, string defaultName,
        HttpMessageHandler? handler = null)
    {
        server = settings.Server;
        if (settings.Problem != null) Log.Error("Error: " + settings.Problem);
        outbox = Path.Combine(userDataDir, OutboxFolder);
        identityFile = new JsonStateFile(Path.Combine(userDataDir, IdentityFileName));
        this.isOnline = isOnline;
        this.utcNow = utcNow;
        this.defaultName = WorldScores.NormalizeName(defaultName, out _) ?? "Player";
        http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) }, disposeHandler: true)
        {
            Timeout = settings.Timeout,
        };
        if (server != null) Queue(() => { var n = ReadOutbox().Count; events.Post(() => stored = n); });
    }

    public bool IsConfigured => server != null;
    public string PlayerId { get { LoadIdentity(); return playerId; } }
    public string DisplayName { get { LoadIdentity(); return name; } }
    public int Pending => stored + writing + Volatile.Read(ref handedIn);

    /// <summary>The journal is being sent now.</summary>
    public bool Sending => sending;

    public bool SetDisplayName(string wanted)
    {
        var normal = WorldScores.NormalizeName(wanted, out _);
        if (normal == null) return false;
        LoadIdentity();
        if (normal == name) return true;
        name = normal;
        nameSent = false;
        SaveIdentity();
        retryIn = TimeSpan.Zero;
        return true;
    }

    // The replay writer's thread hands replays in: they join the journal on the frame loop.
    public void Submit(byte[] replay)
    {
        if (server == null) return;
        Interlocked.Increment(ref handedIn);
        events.Post(() => { Interlocked.Decrement(ref handedIn); Journal(replay); });
    }

    private void Journal(byte[] replay)
    {
        LoadIdentity();
        writing++;
        var file = Path.Combine(outbox, $"{utcNow().ToUnixTimeMilliseconds():D15}-{Interlocked.Increment(ref sequence):D4}-{Convert.ToHexStringLower(SHA256.HashData(replay))[..16]}.kcr");
        Queue(() =>
        {
            try
            {
                StateFile.WriteAtomic(file, replay);
                var files = ReadOutbox();
                for (int i = 0; i < files.Count - MaxPending; i++)
                {
                    Log.Warning($"World scores: more than {MaxPending} replays wait to be sent; the oldest, {Path.GetFileName(files[i])}, is dropped");
                    StateFile.ClearEntry(files[i]);
                }
                var n = ReadOutbox().Count;
                events.Post(() => { stored = n; writing--; retryIn = TimeSpan.Zero; });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"World scores: the replay could not be kept in {outbox} ({e.Message}); it is not sent");
                events.Post(() => writing--);
            }
        });
    }

    public void Tick(float unscaledDeltaTime)
    {
        events.Deliver();
        if (server == null || sending) return;
        retryIn -= TimeSpan.FromSeconds(unscaledDeltaTime);
        if (retryIn > TimeSpan.Zero) return;
        if (stored > 0) LoadIdentity(); // replays of an earlier run wait: their player is needed now
        if (!identityLoaded || (stored == 0 && registered && nameSent)) return;
        if (stored == 0 && !registered) return; // nothing to send: registration waits for the first replay
        if (!isOnline()) { retryIn = FirstRetry; return; }
        sending = true;
        var who = new Who(playerId, secret, name, registered, nameSent);
        Queue(() =>
        {
            var outcome = SendJournal(who);
            events.Post(() => Finished(who, outcome));
        });
    }

    private sealed record Who(string Id, byte[] Secret, string Name, bool Registered, bool NameSent);

    /// <summary>What a round of sending came to: registered now, a new identity needed, a wait before the next round.</summary>
    private sealed record Outcome(bool Registered, bool NameSent, bool Taken, int Pending, TimeSpan? RetryAfter);

    private void Finished(Who who, Outcome outcome)
    {
        sending = false;
        stored = outcome.Pending;
        if (who.Id != playerId) return; // the identity changed meanwhile
        if (outcome.Taken)
        {
            Log.Error("World scores: the server knows this player id with another secret; a new player id is made");
            NewIdentity(name);
            return;
        }
        bool changed = outcome.Registered != registered || (outcome.NameSent && who.Name == name && !nameSent);
        registered = outcome.Registered;
        if (outcome.NameSent && who.Name == name) nameSent = true;
        if (changed) SaveIdentity();
        if (outcome.RetryAfter is { } wait)
        {
            retryIn = wait > backoff ? wait : backoff;
            backoff = backoff * 2 > LastRetry ? LastRetry : backoff * 2;
        }
        else
        {
            retryIn = TimeSpan.Zero;
            backoff = FirstRetry;
        }
    }

    // On the worker: registers when needed, then sends the waiting replays oldest first until one fails.
    private Outcome SendJournal(Who who)
    {
        bool registeredNow = who.Registered, nameSent = false;
        var files = ReadOutbox();
        if (!who.Registered || !who.NameSent)
        {
            var (status, reason, _, after) = Send(WorldScores.Registration(server!, who.Id, who.Secret, who.Name));
            if (status is HttpStatusCode.Created or HttpStatusCode.OK) (registeredNow, nameSent) = (true, true);
            else if (status == HttpStatusCode.Conflict && reason == WorldScores.Reasons.PLAYER_TAKEN) return new(false, false, true, files.Count, null);
            else return new(who.Registered, false, false, files.Count, Retry(status, reason, after));
        }
        int left = files.Count;
        foreach (var file in files)
        {
            byte[]? replay;
            try { replay = StateFile.ReadAllBytes(file, StateFile.MaxBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"World scores: {file} could not be read ({e.Message}); tried again later");
                return new(registeredNow, nameSent, false, left, FirstRetry);
            }
            if (replay == null)
            {
                Log.Error($"World scores: {file} is larger than any replay; dropped");
                Drop(file);
                left--;
                continue;
            }
            var (status, reason, detail, after) = Send(WorldScores.Submission(server!, who.Id, who.Secret, WorldScores.SubmissionBody(who.Name, replay), utcNow()));
            switch (status)
            {
                case HttpStatusCode.Created or HttpStatusCode.OK:
                    break;
                case HttpStatusCode.UnprocessableEntity or HttpStatusCode.Conflict or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.BadRequest:
                    // The server will never count this one: keeping it would send it for ever.
                    Log.Warning($"World scores: the server refused a replay ({reason}: {detail}); it is not sent again");
                    break;
                case HttpStatusCode.Unauthorized when reason == WorldScores.Reasons.UNKNOWN_PLAYER:
                    // The server lost our registration (a new database): register again, then resend.
                    return new(false, false, false, left, TimeSpan.Zero);
                default:
                    return new(registeredNow, nameSent, false, left, Retry(status, reason, after));
            }
            Drop(file);
            left--;
        }
        return new(registeredNow, nameSent, false, left, null);
    }

    // How long to wait before the next round: what the server asked for (a rate limit, a busy verifier), else the backoff.
    private static TimeSpan Retry(HttpStatusCode status, string? reason, TimeSpan? retryAfter)
    {
        if (reason == WorldScores.Reasons.STALE_REQUEST) Log.Warning("World scores: the server says this machine's clock is off; replays wait until it is right");
        if (status != 0 && retryAfter is { } after && after > TimeSpan.Zero) return after < LastRetry ? after : LastRetry;
        return FirstRetry;
    }

    private static void Drop(string file)
    {
        try { StateFile.ClearEntry(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"World scores: {file} could not be removed ({e.Message})"); }
    }

    /// <summary>The journal's replay files, oldest first; anything else in the folder is left alone.</summary>
    private List<string> ReadOutbox()
    {
        try
        {
            if (!Directory.Exists(outbox)) return [];
            return Directory.EnumerateFiles(outbox, "*.kcr")
                .Where(f => FileKind.Of(f) == EntryKind.File)
                .Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"World scores: the journal {outbox} could not be read ({e.Message})");
            return [];
        }
    }

    /// <summary>The status (0 without an answer), and the reason and detail of a JSON answer.</summary>
    private (HttpStatusCode Status, string? Reason, string? Detail, TimeSpan? RetryAfter) Send(HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = http.Send(request))
            {
                var body = ReadBody(response.Content.ReadAsStream(), MaxReplyBytes);
                string? reason = null, detail = null;
                if (body != null && JsonStateFile.ParseObject(body, default, out _) is { } o)
                {
                    reason = (o["reason"] as JsonValue)?.TryGetValue<string>(out var r) == true ? r : null;
                    detail = (o["detail"] as JsonValue)?.TryGetValue<string>(out var d) == true ? d : null;
                }
                return (response.StatusCode, reason, detail, response.Headers.RetryAfter?.Delta);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            Log.Warning($"World scores: the server did not answer ({Innermost(e)}); tried again later");
            return (0, null, null, null);
        }
    }

    private static byte[]? ReadBody(Stream stream, int limit)
    {
        using (stream)
        {
            using var bytes = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                bytes.Write(buffer, 0, n);
                if (bytes.Length > limit) return null;
            }
            return bytes.ToArray();
        }
    }

    public void ReadBoard(Action<WorldBoard> done)
    {
        if (server == null) { done(WorldBoard.Failed("no server")); return; }
        var id = PlayerId;
        _ = Task.Run(async () =>
        {
            WorldBoard board;
            try
            {
                var top = await GetJsonAsync($"{WorldScores.BOARDS_PATH}/{WorldScores.HIGHSCORE}?limit=10");
                var around = await GetJsonAsync($"{WorldScores.BOARDS_PATH}/{WorldScores.HIGHSCORE}/around/{id}?span=2");
                board = top == null || around == null ? WorldBoard.Failed("the server's answer was not understood")
                    : new WorldBoard(Entries(top), (around["rank"] as JsonValue)?.TryGetValue<long>(out var rank) == true ? rank : null, Entries(around), null);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or FormatException)
            {
                board = WorldBoard.Failed(Innermost(e));
            }
            events.Post(() => done(board));
        });
    }

    public void DownloadReplay(WorldEntry entry, Action<byte[]?> done)
    {
        if (server == null || !entry.ReplayPath.StartsWith(WorldScores.REPLAYS_PATH + "/", StringComparison.Ordinal)) { done(null); return; }
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            try
            {
                using var response = await http.GetAsync(new Uri(server, entry.ReplayPath), HttpCompletionOption.ResponseHeadersRead);
                if (response.IsSuccessStatusCode) bytes = ReadBody(await response.Content.ReadAsStreamAsync(), MaxReplyBytes);
                else Log.Warning($"World scores: the replay of {entry.Name} could not be had ({(int)response.StatusCode})");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                Log.Warning($"World scores: the replay of {entry.Name} could not be had ({Innermost(e)})");
            }
            events.Post(() => done(bytes));
        });
    }

    private async Task<JsonObject?> GetJsonAsync(string path)
    {
        using var response = await http.GetAsync(new Uri(server!, path), HttpCompletionOption.ResponseHeadersRead);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the server answered {(int)response.StatusCode}");
        var body = ReadBody(await response.Content.ReadAsStreamAsync(), MaxReplyBytes);
        return body == null ? null : JsonStateFile.ParseObject(body, default, out _);
    }

    private static List<WorldEntry> Entries(JsonObject board)
    {
        var list = new List<WorldEntry>();
        if (board["entries"] is not JsonArray entries) throw new FormatException("no entries in the answer");
        foreach (var node in entries)
        {
            if (node is not JsonObject e) throw new FormatException("an entry is not an object");
            list.Add(new WorldEntry(e["rank"]!.GetValue<long>(), e["player"]!.GetValue<string>(), e["name"]!.GetValue<string>(),
                e["score"]!.GetValue<long>(), e["skin"]!.GetValue<int>(),
                DateTime.ParseExact(e["at"]!.GetValue<string>(), "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                e["replay"]!.GetValue<string>()));
        }
        return list;
    }

    // On the frame loop, at first use: a small file read and, the first time, written.
    private void LoadIdentity()
    {
        if (identityLoaded) return;
        identityLoaded = true;
        var o = identityFile.Load(o =>
            o["player"] is JsonValue p && p.TryGetValue<string>(out var id) && WorldScores.IsPlayerId(id)
            && o["secret"] is JsonValue s && s.TryGetValue<string>(out var sec) && SecretOf(sec) != null
            && o["name"] is JsonValue n && n.TryGetValue<string>(out var nm) && WorldScores.NormalizeName(nm, out _) != null
                ? null : "not a player's id, secret and name");
        if (o == null) { NewIdentity(defaultName); return; }
        playerId = o["player"]!.GetValue<string>();
        secret = SecretOf(o["secret"]!.GetValue<string>())!;
        name = WorldScores.NormalizeName(o["name"]!.GetValue<string>(), out _)!;
        registered = o["registered"] is JsonValue r && r.TryGetValue<bool>(out var reg) && reg;
        nameSent = o["nameSent"] is JsonValue ns && ns.TryGetValue<bool>(out var sent) && sent;
    }

    private static byte[]? SecretOf(string text)
    {
        try { return Convert.FromBase64String(text) is { Length: WorldScores.SECRET_BYTES } b ? b : null; }
        catch (FormatException) { return null; }
    }

    private void NewIdentity(string withName)
    {
        playerId = WorldScores.NewPlayerId();
        secret = WorldScores.NewSecret();
        name = withName;
        registered = nameSent = false;
        SaveIdentity();
    }

    private void SaveIdentity() => identityFile.Save(new JsonObject
    {
        ["version"] = 1,
        ["player"] = playerId,
        ["secret"] = Convert.ToBase64String(secret),
        ["name"] = name,
        ["registered"] = registered,
        ["nameSent"] = nameSent,
    });

    private void Queue(Action job)
    {
        if (!worker.Queue(job)) Log.Warning("World scores: work asked for after the game closed; ignored");
    }

    /// <summary>Waits (bounded) for the journal work asked for so far; for tests and the quit.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        using var done = new ManualResetEventSlim();
        Queue(done.Set);
        return done.Wait(timeout);
    }

    public void Dispose()
    {
        // A send in flight ends by its timeout; the journal keeps what was not answered.
        worker.Close(TimeSpan.FromSeconds(2));
        http.Dispose();
    }

    private static string Innermost(Exception e)
    {
        var message = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!string.IsNullOrWhiteSpace(inner.Message)) message = inner.Message;
        return message;
    }
}
