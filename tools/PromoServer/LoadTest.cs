/*
 * Proves under load that a promo code pays out exactly as often as it has uses. RunAsync fills an
 * empty database with random codes, shuffles a request plan, starts its servers and lets many
 * clients work through the plan. Clients share one counter and write their results into arrays by
 * request number; the tally starts after all of them have finished. It then compares the replies
 * with what the database recorded, so a fault on either side shows.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using KnockoutColumn.Wire;

namespace KnockoutColumn.PromoServer;

/// <summary>
/// A bounded load run on loopback: servers of our own on an empty database, a mix of requests for
/// codes with uses left, codes used up and codes that do not exist, and a check that every use was
/// granted exactly once.
/// </summary>
public static class LoadTest
{
    private const string ALPHABET = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>
    /// Returns 0 when the books balance, 1 on a mismatch and 2 when the options or the database do
    /// not suit. The codes it adds are not removed, so a second run on the same database is
    /// refused.
    /// </summary>
    public static async Task<int> RunAsync(PromoSettings settings, PromoStore store, List<string> rest, TextWriter output, TextWriter error, CancellationToken ct)
    {
        int requests = 20_000, clients = 64, servers = 1, uses = 3, tries = 5;
        // Options come in name and value pairs. NumberStyles.None accepts digits alone, so signs,
        // spaces and separators are refused, as is a name without a value.
        for (int i = 0; i < rest.Count; i += 2)
        {
            if (i + 1 >= rest.Count || !int.TryParse(rest[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1)
            {
                error.WriteLine($"{rest[i]} needs a whole number, at least 1.");
                return 2;
            }
            switch (rest[i])
            {
                case "--requests": requests = v; break;
                case "--clients": clients = v; break;
                case "--servers": servers = v; break;
                case "--uses": uses = v; break;
                case "--tries": tries = v; break;
                default: error.WriteLine($"load takes no \"{rest[i]}\"."); return 2;
            }
        }
        if (tries <= uses) { error.WriteLine("--tries must be above --uses, so that some requests find a code used up."); return 2; }

        await store.InitializeAsync(ct);
        if ((await store.ListAsync(ct)).Count > 0)
        {
            error.WriteLine($"load adds codes of its own and needs an empty database; {store.Description} has codes.");
            return 2;
        }

        // Half the requests go to real codes, each asked for `tries` times for `uses` uses; the rest are unknown.
        var random = new Random(4711);
        // With the defaults, 20000 / 2 / 5 gives 2000 codes. They take 10000 requests, of which
        // 2000 x 3 = 6000 must win and 4000 find the code used up; the other 10000 are unknown
        // codes. Divisions round down, and the unknown codes fill whatever that leaves.
        int codeCount = requests / 2 / tries;
        // Filled through the indexer, so a code drawn twice replaces its own entry and the loop
        // goes on until codeCount different codes exist.
        var prizes = new Dictionary<string, string>(StringComparer.Ordinal);
        while (prizes.Count < codeCount) prizes[RandomCode(random)] = $"{random.Next(0, 5000)}%{random.Next(0, 20)}";
        var codes = prizes.Keys.ToArray();
        await Parallel.ForEachAsync(codes, new ParallelOptions { MaxDegreeOfParallelism = 8, CancellationToken = ct },
            async (code, t) => await store.AddAsync(code, prizes[code], uses, t));

        var plan = new List<string>(requests);
        foreach (var code in codes) for (int k = 0; k < tries; k++) plan.Add(code);
        // A random code that happens to be real is dropped; it would add a try beyond the planned
        // number for that code.
        while (plan.Count < requests)
        {
            var c = RandomCode(random);
            if (!prizes.ContainsKey(c)) plan.Add(c);
        }
        // Shuffles the list's own storage in place, so the list must not grow during the call.
        // Mixing spreads the tries of one code over clients and servers, and the fixed random seed
        // repeats the same plan for the same options.
        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(plan));

        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        // Port 0 lets the system pick a free port for each server, which is why requests use
        // BaseAddress. The rate limit is the caller's, and a request refused with a status other
        // than 200 makes the run fail.
        var serverSettings = new PromoSettings
        {
            Secret = secret,
            Urls = ["http://127.0.0.1:0"],
            RateLimit = settings.RateLimit,
            RateWindow = settings.RateWindow,
        };
        var running = new List<RunningPromoServer>();
        var extraStores = new List<PromoStore>();
        try
        {
            for (int s = 0; s < servers; s++)
            {
                // Each server gets a store of its own, as a separate process on the same database would.
                var own = s == 0 ? store : settings.OpenStore(out _)!;
                // Stores opened here are listed for disposal; the first one belongs to the caller.
                if (s > 0) extraStores.Add(own);
                running.Add(await PromoApp.StartAsync(serverSettings, own));
            }
            var hash = PromoApp.HashOf(secret);
            // One connection per client, so that clients do not queue for a connection and add
            // that wait to the measured latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });

            string Url(int i, string code) => $"{running[i % running.Count].BaseAddress}{PromoApp.PATH.TrimStart('/')}?code={Uri.EscapeDataString(code)}&hash={hash}";

            // Warm-up on unknown codes, not counted.
            await Parallel.ForEachAsync(Enumerable.Range(0, 500), new ParallelOptions { MaxDegreeOfParallelism = clients, CancellationToken = ct },
                async (i, t) => { using var _ = await http.GetAsync(Url(i, $"WARM-{i:0000}-0000-0000"), t); });

            var latency = new double[requests];
            var status = new int[requests];
            var body = new string[requests];
            // Increment returns the new value, so starting at -1 hands out 0 first. Each number
            // goes to one client, which is why the result arrays need no lock.
            int next = -1;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < requests)
                {
                    long start = Stopwatch.GetTimestamp();
                    using var response = await http.GetAsync(Url(i, plan[i]), ct);
                    body[i] = await response.Content.ReadAsStringAsync(ct);
                    status[i] = (int)response.StatusCode;
                    latency[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }, ct)));
            clock.Stop();

            var grantsPerCode = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
            int grants = 0, used = 0, unknown = 0, failed = 0, wrongPrize = 0;
            for (int i = 0; i < requests; i++)
            {
                if (status[i] != 200) { failed++; continue; }
                bool real = prizes.TryGetValue(plan[i], out var prize);
                // Checked before the prize comparison, because this reply is right for an unknown
                // code and also for a real one with no uses left.
                if (body[i] == PromoPrize.INVALID_CODE) { if (real) used++; else unknown++; continue; }
                if (!real || body[i] != prize) { wrongPrize++; continue; }
                grants++;
                grantsPerCode.AddOrUpdate(plan[i], 1, (_, n) => n + 1);
            }
            long recorded = await store.CountRedemptionsAsync(ct);
            var left = (await store.ListAsync(ct)).Sum(r => (long)r.UsesLeft);
            // Widened before multiplying, so large options cannot overflow an int.
            long expected = (long)codeCount * uses;
            // Percentile and the maximum, read from the last element, both need ascending order.
            Array.Sort(latency);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{requests} requests from {clients} clients to {servers} server(s) on {store.Description}: {requests / clock.Elapsed.TotalSeconds:0} requests/s in {clock.Elapsed.TotalSeconds:0.00} s; latency p50 {Percentile(latency, 0.50):0.00} ms, p99 {Percentile(latency, 0.99):0.00} ms, max {latency[^1]:0.00} ms."));
            output.WriteLine($"Replies: {grants} prizes, {used} \"0\" for used-up codes, {unknown} \"0\" for unknown codes, {failed} not 200, {wrongPrize} wrong prizes.");
            // Totals alone could hide an error: with 3 uses each, one code granted 4 times and
            // another 2 still adds up to 6. The count per code catches that.
            bool exact = grants == expected && recorded == expected && left == 0 && failed == 0 && wrongPrize == 0
                && grantsPerCode.Count == codeCount && grantsPerCode.Values.All(n => n == uses);
            output.WriteLine(exact
                ? $"Grants {grants} = uses {expected} ({codeCount} codes x {uses}); {recorded} redemptions recorded, no use left."
                : $"MISMATCH: grants {grants}, uses {expected}, redemptions recorded {recorded}, uses left {left}, codes granted {grantsPerCode.Count} of {codeCount}.");
            return exact ? 0 : 1;
        }
        finally
        {
            // Servers stop first, since they may still be using the stores.
            foreach (var r in running) await r.DisposeAsync();
            foreach (var s in extraStores) await s.DisposeAsync();
        }
    }

    private static string RandomCode(Random random)
    {
        // Normalized so that the plan, the dictionary keys and the stored codes share one
        // spelling.
        Span<char> c = stackalloc char[PromoCode.LENGTH];
        for (int i = 0; i < c.Length; i++) c[i] = ALPHABET[random.Next(ALPHABET.Length)];
        return PromoCode.Normalize(new string(c))!;
    }

    /// <summary>
    /// Nearest rank: for 20000 values p50 reads index 9999 and p99 index 19799. The array must be
    /// sorted and not empty.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
