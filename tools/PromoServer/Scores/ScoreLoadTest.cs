/*
 * Drives score servers with a planned mix of submissions and judges the answers. RunAsync parses
 * options, records the valid replays, builds and shuffles the plan, starts the servers, registers
 * players, and only then restarts the clock for the clients and readers. Clients claim plan
 * entries through a shared counter and write each outcome to the array slot of the same index, so
 * plan, status, reasons and latencies line up when they are checked afterwards. The result is 0
 * for an exact match, 1 for a mismatch and 2 for bad options or a database that already has
 * entries.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using KnockoutColumn.Wire;

namespace KnockoutColumn.PromoServer.Scores;

/// <summary>The kinds of tampering the load run mixes in, each with the reason the server must answer.</summary>
public enum LoadTamper { EditedScore, EditedInput, EditedHash, Truncated, OtherVersion }

/// <summary>Where the load run gets its replays: recorded matches, and each kind of tampering of one.</summary>
public interface ILoadReplays
{
    /// <summary>
    /// Called from several threads at once. Different seeds must give different replays, because
    /// the final check expects one stored entry per seed.
    /// </summary>
    byte[] Record(int seed);
    /// <summary>Null when this replay cannot be tampered so (too short for a hash, no punch to change).</summary>
    byte[]? Tamper(byte[] valid, LoadTamper how);
    /// <summary>
    /// Compared for equality with the "reason" property of the server's JSON answer, so the text
    /// must match exactly.
    /// </summary>
    string ReasonFor(LoadTamper how);
    int Frames(byte[] replay);
}

/// <summary>
/// The leaderboards under load: recorded matches submitted through score servers of their own (separate
/// processes by default) on one database, mixed with tampered replays and resends, while readers ask for the
/// top of the board; then a check that every valid replay was counted exactly once and every tampered one refused.
/// </summary>
public static class ScoreLoadTest
{
    /// <summary>
    /// Player indexes the registered ids and Unique indexes the valid replays; a resend carries the
    /// same Unique as its first send. Tampered entries have Unique -1, which must not reach the
    /// accepted array. Source is the valid replay a tampered one was made from, null otherwise.
    /// </summary>
    private sealed record Planned(byte[] Replay, int Player, int Unique, LoadTamper? Tamper, byte[]? Source = null);

    public static async Task<int> RunAsync(PromoSettings settings, PromoStore store, ILoadReplays replays, List<string> rest,
        TextWriter output, TextWriter error, CancellationToken ct)
    {
        int submissions = 10_000, clients = 32, servers = 2, players = 200, readers = 4;
        bool inProcess = false;
        for (int i = 0; i < rest.Count; i++)
        {
            if (rest[i] == "--in-process") { inProcess = true; continue; }
            // NumberStyles.None admits digits only, so signs and spaces are refused as well as 0.
            // The number is checked before the option's name, so an unknown option without a
            // number gets this message rather than the one in the switch.
            if (i + 1 >= rest.Count || !int.TryParse(rest[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1)
            {
                error.WriteLine($"{rest[i]} needs a whole number, at least 1.");
                return 2;
            }
            switch (rest[i])
            {
                case "--submissions": submissions = v; break;
                case "--clients": clients = v; break;
                case "--servers": servers = v; break;
                case "--players": players = v; break;
                case "--readers": readers = v; break;
                default: error.WriteLine($"load --scores takes no \"{rest[i]}\"."); return 2;
            }
            // Steps over the value just read; the loop's own increment then moves to the next
            // option.
            i++;
        }
        await store.InitializeAsync(ct);
        // The check at the end compares the total number of stored entries with the number of
        // valid matches, so entries from before would spoil it. A replay stored earlier would also
        // be answered as a duplicate instead of as new.
        if ((await store.CountEntriesAsync(ct)).Entries > 0)
        {
            error.WriteLine($"load --scores needs a database without entries; {store.Description} has some.");
            return 2;
        }

        // Four in ten are distinct valid matches, one in ten a resend of one of them, the rest tampered, each kind alike.
        int unique = Math.Max(1, submissions * 4 / 10), resends = submissions / 10, tampered = submissions - unique - resends;
        var clock = Stopwatch.StartNew();
        var valid = new byte[unique][];
        // Each iteration writes only its own slot, so the array needs no lock.
        Parallel.For(0, unique, new ParallelOptions { CancellationToken = ct }, i => valid[i] = replays.Record(1000 + i));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Recorded {unique} matches in {clock.Elapsed.TotalSeconds:0.0} s ({valid.Average(v => v.Length):0} bytes and {valid.Average(v => (double)replays.Frames(v)):0} frames each on average)."));
        // The fixed seed repeats the same picks and the same shuffle for the same options and
        // recordings, so that a mismatch can be run again.
        var random = new Random(4711);
        var plan = new List<Planned>(submissions);
        for (int i = 0; i < unique; i++) plan.Add(new Planned(valid[i], i % players, i, null));
        // The player is derived from the replay's index just as for the first send, so a resend
        // comes from the same player.
        for (int i = 0; i < resends; i++) { int u = random.Next(unique); plan.Add(new Planned(valid[u], u % players, u, null)); }
        var kinds = Enum.GetValues<LoadTamper>();
        for (int i = 0; i < tampered; i++)
        {
            var how = kinds[i % kinds.Length];
            byte[]? bad = null, source = null;
            // Tamper may return null for a given replay, so another is drawn, up to 1000 times.
            // Source is assigned inside the call and therefore ends as the replay that bad was
            // made from.
            for (int tries = 0; bad == null && tries < 1000; tries++) bad = replays.Tamper(source = valid[random.Next(unique)], how);
            plan.Add(new Planned(bad ?? throw new InvalidOperationException($"no recorded match can be tampered as {how}"), random.Next(players), -1, how, source));
        }
        // Shuffles the list's own storage in place; the list must not grow while the span is in
        // use. Afterwards a resend may go out before its first send, so the check counts answers
        // per replay and does not care which send was accepted.
        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(plan));

        var secret = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        var running = new List<(Uri Base, Process? Process, RunningPromoServer? Server, PromoStore? Store)>();
        try
        {
            // Servers are added one at a time, so if a later one fails to start, the finally block
            // still stops those already in the list.
            for (int s = 0; s < servers; s++) running.Add(inProcess ? await StartInProcessAsync(settings, replays, secret) : await StartProcessAsync(settings, secret, error, ct));
            // Each client and reader has at most one request open, so this limit (36 by default)
            // keeps them from queuing for a connection inside the client, which would be measured
            // as server latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + readers, PooledConnectionLifetime = TimeSpan.FromMinutes(30) })
            { Timeout = TimeSpan.FromMinutes(2) };
            var ids = Enumerable.Range(0, players).Select(_ => (Id: WorldScores.NewPlayerId(), Secret: WorldScores.NewSecret())).ToArray();
            // Players must exist before the first submission. Each registers at one server only,
            // yet submits to others too, so the servers have to find the player through the shared
            // database.
            await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 16, CancellationToken = ct }, async (p, t) =>
            {
                using var r = await http.SendAsync(WorldScores.Registration(running[p % servers].Base, ids[p].Id, ids[p].Secret, $"Load {p}"), t);
                if (r.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException($"registering a load player answered {(int)r.StatusCode}");
            });

            var status = new int[plan.Count];
            var reasons = new string?[plan.Count];
            var submitLatency = new double[plan.Count];
            var readLatency = new ConcurrentBag<double>();
            // Interlocked.Increment returns the new value, so starting at -1 hands out index 0
            // first.
            int readFailures = 0, next = -1;
            using var stopReads = CancellationTokenSource.CreateLinkedTokenSource(ct);
            // Taken after startup and registration, so the later difference covers only the
            // measured stretch.
            var cpuBefore = running.Select(r => r.Process?.TotalProcessorTime ?? TimeSpan.Zero).ToArray();
            var cpuSelfBefore = Process.GetCurrentProcess().TotalProcessorTime;
            clock.Restart();
            var readTasks = Enumerable.Range(0, readers).Select(r => Task.Run(async () =>
            {
                for (int n = 0; !stopReads.IsCancellationRequested; n++)
                {
                    long start = Stopwatch.GetTimestamp();
                    try
                    {
                        // Readers start at different servers and rotate: with two servers, reader
                        // 0 asks 0, 1, 0 and reader 1 asks 1, 0, 1. A read cut off by the stop
                        // leaves no latency sample; an answer other than 200 leaves one and is
                        // also counted as a failure.
                        using var response = await http.GetAsync(new Uri(running[(r + n) % servers].Base, $"{WorldScores.BOARDS_PATH}/{WorldScores.HIGHSCORE}?limit=10"), stopReads.Token);
                        await response.Content.ReadAsByteArrayAsync(stopReads.Token);
                        if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref readFailures);
                    }
                    catch (OperationCanceledException) when (stopReads.IsCancellationRequested) { break; }
                    readLatency.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }, CancellationToken.None)).ToArray();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
            {
                int i;
                // The atomic increment gives each plan index to exactly one client. A client takes
                // the next one only after its last answer, so the load never exceeds the number of
                // clients.
                while ((i = Interlocked.Increment(ref next)) < plan.Count)
                {
                    var p = plan[i];
                    long start = Stopwatch.GetTimestamp();
                    // The server follows from the shuffled position, so a replay and its resend
                    // can reach different servers at nearly the same time. The request is built
                    // just before sending to carry the current time.
                    using var response = await http.SendAsync(WorldScores.Submission(running[i % servers].Base, ids[p.Player].Id, ids[p.Player].Secret,
                        WorldScores.SubmissionBody($"Load {p.Player}", p.Replay), DateTimeOffset.UtcNow), ct);
                    var body = await response.Content.ReadAsByteArrayAsync(ct);
                    submitLatency[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    status[i] = (int)response.StatusCode;
                    try { reasons[i] = JsonDocument.Parse(body).RootElement.TryGetProperty("reason", out var why) ? why.GetString() : null; }
                    catch (JsonException) { reasons[i] = "(not JSON)"; }
                }
            }, ct)));
            var elapsed = clock.Elapsed;
            var cpu = running.Select((r, k) => (r.Process?.TotalProcessorTime ?? TimeSpan.Zero) - cpuBefore[k]).Aggregate(TimeSpan.Zero, (a, b) => a + b);
            // With in-process servers there is no child process to measure and the sum above is
            // zero. This figure covers the whole process, so it includes the clients and readers.
            if (inProcess) cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuSelfBefore;
            await stopReads.CancelAsync();
            // The read failures and latencies are final only once the readers have ended, so this
            // must come before they are used.
            await Task.WhenAll(readTasks);

            // Every distinct valid replay: one 201, every other send of it 200; every tampered one 422 with its reason.
            var accepted = new int[unique];
            int duplicates = 0, refusedRight = 0, wrong = 0, verified = 0;
            var wrongSamples = new List<string>();
            for (int i = 0; i < plan.Count; i++)
            {
                var p = plan[i];
                if (p.Tamper is { } how)
                {
                    // Counted whatever the answer was. With the defaults, three of the five kinds
                    // add 3000 and the accepted valid ones 4000, making 7000.
                    if (how is not (LoadTamper.Truncated or LoadTamper.OtherVersion)) verified++;
                    if (status[i] == 422 && reasons[i] == replays.ReasonFor(how)) { refusedRight++; continue; }
                }
                else if (status[i] == 201) { accepted[p.Unique]++; verified++; continue; }
                else if (status[i] == 200) { duplicates++; continue; }
                // Reached by a tampered replay without the right status and reason, or a valid one
                // answered neither 201 nor 200. It is counted before the limit on samples, so the
                // total stays complete.
                wrong++;
                if (wrongSamples.Count >= 5) continue;
                // Kept for a look: the replay and the valid one it was made from.
                var kept = Path.Combine(Path.GetTempPath(), $"kc-load-wrong-{wrongSamples.Count}.kcr");
                File.WriteAllBytes(kept, p.Replay);
                // ChangeExtension turns "kc-load-wrong-0.kcr" into "kc-load-wrong-0.source.kcr",
                // so the pair sorts together. A later run overwrites both.
                if (p.Source is { } source) File.WriteAllBytes(Path.ChangeExtension(kept, ".source.kcr"), source);
                wrongSamples.Add($"{p.Tamper?.ToString() ?? "valid"}: {status[i]} {reasons[i]}, kept as {kept}");
            }
            var (entries, _) = await store.CountEntriesAsync(ct);
            var submitSorted = submitLatency.Order().ToArray();
            var readSorted = readLatency.Order().ToArray();
            int cores = Environment.ProcessorCount;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{plan.Count} submissions ({unique} valid, {resends} resends, {tampered} tampered) from {clients} clients to {servers} server {(inProcess ? "instance(s) in this process" : "processes")} on {store.Description} in {elapsed.TotalSeconds:0.0} s."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Verified {verified} replays: {verified / elapsed.TotalSeconds:0.0} per second, {verified / elapsed.TotalSeconds / cores:0.00} per second per core ({cores} cores); the servers used {cpu.TotalSeconds:0.0} s of CPU, {verified / Math.Max(0.001, cpu.TotalSeconds):0.00} replays per CPU second."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Submit latency p50 {Percentile(submitSorted, 0.50):0.0} ms, p99 {Percentile(submitSorted, 0.99):0.0} ms; {readSorted.Length} top-10 reads meanwhile, p50 {Percentile(readSorted, 0.50):0.0} ms, p99 {Percentile(readSorted, 0.99):0.0} ms, {readFailures} not 200."));
            // The answers and the database are checked separately: a server could answer 201 once
            // per replay and still have stored a different number of entries.
            bool exact = accepted.All(n => n == 1) && entries == unique && wrong == 0 && refusedRight == tampered && duplicates == resends && readFailures == 0;
            output.WriteLine(exact
                ? $"Every valid replay counted once ({unique} entries stored), {duplicates} resends answered as duplicates, all {tampered} tampered ones refused with their reason."
                : $"MISMATCH: accepted once {accepted.Count(n => n == 1)} of {unique}, twice or more {accepted.Count(n => n > 1)}, entries {entries}, duplicates {duplicates} of {resends}, "
                  + $"refused right {refusedRight} of {tampered}, wrong answers {wrong} ({string.Join("; ", wrongSamples)}).");
            return exact ? 0 : 1;
        }
        finally
        {
            foreach (var r in running)
            {
                if (r.Process is { } p)
                {
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                    // Waits without the caller's token, so a cancelled run still sees its servers
                    // gone before it returns.
                    await p.WaitForExitAsync(CancellationToken.None);
                    p.Dispose();
                }
                // The server goes before the store it was started on.
                if (r.Server != null) await r.Server.DisposeAsync();
                if (r.Store != null) await r.Store.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Keeps the caller's database so that all servers share the one RunAsync counts. Port 0 lets
    /// the system pick a free port for each, and the rate limits are lifted because the whole load
    /// comes from one machine and few players.
    /// </summary>
    private static PromoSettings ServerSettings(PromoSettings settings, string secret) => new()
    {
        Secret = secret,
        Sqlite = settings.Sqlite,
        Postgres = settings.Postgres,
        Urls = ["http://127.0.0.1:0"],
        ScoreRateLimit = int.MaxValue,
        PlayerRateLimit = int.MaxValue,
        VerifyTime = settings.VerifyTime,
        VerifyMemoryBytes = settings.VerifyMemoryBytes,
        VerifyConcurrency = settings.VerifyConcurrency,
    };

    private static async Task<(Uri, Process?, RunningPromoServer?, PromoStore?)> StartInProcessAsync(PromoSettings settings, ILoadReplays replays, string secret)
    {
        var own = ServerSettings(settings, secret);
        var store = own.OpenStore(out _)!;
        await store.InitializeAsync();
        // A replay source that is also a verifier judges its own replays; otherwise the game's
        // verifier is used.
        var server = await PromoApp.StartAsync(own, store, null, replays as IReplayVerifier ?? new GameReplayVerifier());
        return (server.BaseAddress, null, server, store);
    }

    // A server as deployed: its own process, its settings in the environment (the connection string stays off the command line).
    private static async Task<(Uri, Process?, RunningPromoServer?, PromoStore?)> StartProcessAsync(PromoSettings settings, string secret, TextWriter error, CancellationToken ct)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When the running program is a host such as dotnet, the assembly's path must come before
        // the "serve" argument.
        if (!Environment.ProcessPath!.EndsWith("PromoServer", StringComparison.Ordinal)) start.ArgumentList.Add(typeof(ScoreLoadTest).Assembly.Location);
        start.ArgumentList.Add("serve");
        var own = ServerSettings(settings, secret);
        start.Environment[PromoSettings.ENVIRONMENT_PREFIX + "SECRET"] = secret;
        if (own.Sqlite != null) start.Environment[PromoSettings.ENVIRONMENT_PREFIX + "SQLITE"] = own.Sqlite;
        if (own.Postgres != null) start.Environment[PromoSettings.ENVIRONMENT_PREFIX + "POSTGRES"] = own.Postgres;
        start.Environment[PromoSettings.ENVIRONMENT_PREFIX + "URLS"] = "http://127.0.0.1:0";
        start.Environment[PromoSettings.ENVIRONMENT_PREFIX + "SCORE_RATE_LIMIT"] = int.MaxValue.ToString(CultureInfo.InvariantCulture);
        start.Environment[PromoSettings.ENVIRONMENT_PREFIX + "PLAYER_RATE_LIMIT"] = int.MaxValue.ToString(CultureInfo.InvariantCulture);
        start.Environment[PromoSettings.ENVIRONMENT_PREFIX + "VERIFY_CONCURRENCY"] = own.VerifyConcurrency.ToString(CultureInfo.InvariantCulture);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        // The event arrives on other threads, and several servers share the writer, so the lock
        // keeps their lines whole. Null data marks the end of the stream.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.WriteLine("server: " + e.Data); };
        process.BeginErrorReadLine();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // Limits only the wait for the line that announces the address, not the life of the
        // server.
        timeout.CancelAfter(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            // "Promo server on http://127.0.0.1:PORT/zorbak/pcoder.php, ..."
            var at = line.IndexOf("http://", StringComparison.Ordinal);
            if (!line.StartsWith("Promo server on ", StringComparison.Ordinal) || at < 0) continue;
            var url = new Uri(line[at..line.IndexOf(PromoApp.PATH, at, StringComparison.Ordinal)]);
            // Keeps reading the output unobserved, since a full pipe would block the server. It
            // cannot use the timeout's token, which would end it early.
            _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
            return (url, process, null, null);
        }
        throw new InvalidOperationException($"the server process ended without serving (exit {(process.HasExited ? process.ExitCode : -1)})");
    }

    /// <summary>
    /// Nearest rank on an ascending array, for p above 0. With 5 samples, p50 gives ceil(2.5) - 1 =
    /// index 2 and p99 gives ceil(4.95) - 1 = index 4. No samples give 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
