/*
 * Runs the promo server's command line: it turns arguments and environment into settings, opens
 * the store they name and hands both to one command. RunAsync drives this, and the private command
 * methods get the arguments that were not settings and check those themselves. The opened store is
 * shared by the whole run and disposed when the command ends. In the commands written here, 0
 * means done, 1 means the database failed or the code exists already or is missing, and 2 means
 * the input or settings cannot be used. Results go to the output writer, complaints to the error
 * writer.
 */
using System.Globalization;
using KnockoutColumn.Wire;

namespace KnockoutColumn.PromoServer;

/// <summary>The program's commands: serve (the default), add, list, revoke and load.</summary>
public static class PromoCli
{
    /// <summary>
    /// Goes to the output for help and to the error writer after a mistake. The indentation of the
    /// closing quotes is stripped, so no text line may start further left than they do.
    /// </summary>
    public const string USAGE = """
        PromoServer [serve] (--sqlite FILE | --postgres CONNECTION) [--urls URLS] [--rate-limit N] [--rate-window SECONDS]
                    [--cert FILE --cert-key FILE] [--trust-proxy true] [--secret SECRET] [--settings FILE]
        PromoServer add CODE PRIZE [--uses N] (--sqlite FILE | --postgres CONNECTION)
        PromoServer list [CODE] (--sqlite FILE | --postgres CONNECTION)   (with a CODE: its redemptions)
        PromoServer revoke CODE (--sqlite FILE | --postgres CONNECTION)
        PromoServer load (--sqlite FILE | --postgres CONNECTION) [--requests N] [--clients N] [--servers N]
        PromoServer load --scores (--sqlite FILE | --postgres CONNECTION) [--submissions N] [--clients N] [--servers N]
                    [--players N] [--readers N] [--in-process]
          Every setting can also come from PROMOSERVER_<NAME> (e.g. PROMOSERVER_SECRET) or the --settings JSON file.
        """;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string, string?> environment, CancellationToken ct = default)
    {
        // Settings are taken out wherever they stand, so "--sqlite f add X 500" leaves "add X 500"
        // in rest. Unknown options stay in rest for the command to judge.
        var settings = PromoSettings.Read(args, environment, out var rest, out var problem);
        if (settings == null) return Usage(error, problem);
        // The command has to come before its own options: "--uses 3 add X 500" starts with an
        // option, so it counts as serve, which then refuses "--uses".
        var command = rest.Count > 0 && !rest[0].StartsWith("--", StringComparison.Ordinal) ? rest[0] : "serve";
        if (rest.Count > 0 && rest[0] == command) rest.RemoveAt(0);
        // Help is answered before the secret and the store are needed, but after the settings were
        // read, so a malformed setting is reported instead.
        if (command is "help" or "--help" || rest.Contains("--help")) { output.WriteLine(USAGE); return 0; }
        if (command is not ("serve" or "add" or "list" or "revoke" or "load")) return Usage(error, $"Unknown command \"{command}\".");

        // Only serve needs the secret; the other commands run without it. Checking here refuses
        // the start before a store is opened.
        if (command == "serve" && settings.Secret.Length == 0)
        {
            error.WriteLine("The promo secret is not set: give it in PROMOSERVER_SECRET, the \"secret\" of a --settings file, or --secret.");
            return 2;
        }
        var store = settings.OpenStore(out problem);
        if (store == null) return Usage(error, problem);
        await using (store)
        {
            try
            {
                // The other commands, serve included, rely on this having run: PromoApp.StartAsync
                // expects an initialized store. The load tests receive the store without this
                // call.
                if (command != "load") await store.InitializeAsync(ct);
                // Awaiting inside the try keeps the store open until the command ends and lets its
                // database errors reach the catch below. Only load gets as far as the last two
                // arms; the guard both tests for "--scores" and removes it, so the score test does
                // not see the flag among its arguments.
                return command switch
                {
                    "serve" => await ServeAsync(settings, store, rest, output, error, ct),
                    "add" => await AddAsync(store, rest, output, error, ct),
                    "list" => await ListAsync(store, rest, output, error, ct),
                    "revoke" => await RevokeAsync(store, rest, output, error, ct),
                    _ when rest.Remove("--scores") => await Scores.ScoreLoadTest.RunAsync(settings, store, new Scores.GameLoadReplays(), rest, output, error, ct),
                    _ => await LoadTest.RunAsync(settings, store, rest, output, error, ct),
                };
            }
            catch (System.Data.Common.DbException e)
            {
                error.WriteLine($"The code database ({store.Description}) failed: {e.Message}");
                return 1;
            }
        }
    }

    private static int Usage(TextWriter error, string problem)
    {
        error.WriteLine(problem);
        error.WriteLine("Usage:");
        error.WriteLine(USAGE);
        return 2;
    }

    private static async Task<int> ServeAsync(PromoSettings settings, PromoStore store, List<string> rest, TextWriter output, TextWriter error, CancellationToken ct)
    {
        // A misspelt setting ends up in rest, so it stops the start here instead of being silently
        // ignored.
        if (rest.Count > 0) return Usage(error, $"serve takes no \"{rest[0]}\".");
        RunningPromoServer server;
        // Passing a verifier is what lets the leaderboards take submissions. ArgumentException
        // carries settings the server cannot serve with, such as a certificate that does not load.
        try { server = await PromoApp.StartAsync(settings, store, error, new Scores.GameReplayVerifier()); }
        catch (ArgumentException e) { error.WriteLine(e.Message); return 2; }
        catch (IOException e) { error.WriteLine($"Cannot listen: {e.Message}"); return 2; }
        await using (server)
        {
            output.WriteLine($"Promo server on {string.Join(", ", server.Addresses.Select(a => a.ToString().TrimEnd('/') + PromoApp.PATH))}, codes and leaderboards (/api/v1, replays of version {Scores.GameReplayVerifier.Version}) in {store.Description}; "
                + $"{settings.RateLimit} requests per client every {settings.RateWindow.TotalSeconds:0.###} s.");
            // Cancelling ends only this wait; leaving the block then disposes the server, which
            // stops it. Cancellation is thus a normal end with exit code 0.
            try { await server.WaitForShutdownAsync().WaitAsync(ct); }
            catch (OperationCanceledException) { }
        }
        return 0;
    }

    private static async Task<int> AddAsync(PromoStore store, List<string> rest, TextWriter output, TextWriter error, CancellationToken ct)
    {
        int uses = 1;
        int at = rest.IndexOf("--uses");
        if (at >= 0)
        {
            // NumberStyles.None admits digits alone, so "+3", "-1" and " 3" fail, as does a number
            // too large for an int.
            if (at + 1 >= rest.Count || !int.TryParse(rest[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out uses) || uses < 1)
                return Usage(error, "--uses needs a whole number of uses, at least 1.");
            // With the option and its value gone, only CODE and PRIZE may remain. A second
            // "--uses" would still be there and fail the count below.
            rest.RemoveRange(at, 2);
        }
        if (rest.Count != 2) return Usage(error, "add takes a CODE and a PRIZE.");
        var code = PromoCode.Normalize(rest[0]);
        if (code == null)
        {
            error.WriteLine($"\"{rest[0]}\" is not a code: a code is {PromoCode.LENGTH} letters A-Z or digits, dashes allowed (ABCD-EFGH-IJKL-MNOP).");
            return 2;
        }
        // Stored in the plain form the game reads.
        var prize = PromoPrize.Parse(rest[1], out var why)?.ToString();
        if (prize == null)
        {
            error.WriteLine($"\"{rest[1]}\" is not a prize: {why}. A prize is COINS%SKIN%SKIN..., e.g. 500, 0%7 or 1000%3%12.");
            return 2;
        }
        // The store reports a code that exists already by returning false, which is a refusal with
        // exit code 1 and not an exception.
        if (!await store.AddAsync(code, prize, uses, ct))
        {
            error.WriteLine($"The code {code} exists already; revoke it or choose another.");
            return 1;
        }
        output.WriteLine($"Added {code}: prize {prize}, {uses} {(uses == 1 ? "use" : "uses")}.");
        return 0;
    }

    private static async Task<int> ListAsync(PromoStore store, List<string> rest, TextWriter output, TextWriter error, CancellationToken ct)
    {
        if (rest.Count > 1) return Usage(error, "list takes at most one CODE.");
        if (rest.Count == 1)
        {
            var code = PromoCode.Normalize(rest[0]);
            // Looks the code up in its stored form, so "abcdefghijklmnop" finds
            // ABCD-EFGH-IJKL-MNOP. Text that cannot be a code skips the query and gets the same
            // answer as an unknown one.
            var row = code == null ? null : (await store.ListAsync(ct)).FirstOrDefault(r => r.Code == code);
            if (row == null)
            {
                error.WriteLine($"There is no code {code ?? rest[0]}.");
                return 1;
            }
            output.WriteLine($"{row.Code}: prize {row.Prize}, {row.UsesLeft} of {row.Uses} uses left{(row.Revoked ? ", revoked" : "")}.");
            foreach (var (at, client) in await store.ListRedemptionsAsync(row.Code, ct))
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{at:yyyy-MM-dd HH:mm:ss.fff}  {client}"));
            return 0;
        }
        var rows = await store.ListAsync(ct);
        // The widths must match those of the rows below. 19 is a stored code: 16 characters and 3
        // dashes. A longer prize is not cut but pushes its row out of line.
        output.WriteLine($"{"CODE",-19}  {"PRIZE",-24}  {"USES",6}  {"LEFT",6}  {"REDEEMED",8}  {"STATE",-7}  ADDED (UTC)");
        // Revoked is tested first, so a revoked code with no uses left shows as "revoked", not
        // "used". The invariant culture keeps dates and numbers the same on differently configured
        // machines.
        foreach (var r in rows)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Code,-19}  {r.Prize,-24}  {r.Uses,6}  {r.UsesLeft,6}  {r.Redemptions,8}  {(r.Revoked ? "revoked" : r.UsesLeft == 0 ? "used" : "open"),-7}  {r.CreatedAt:yyyy-MM-dd HH:mm:ss}"));
        output.WriteLine($"{rows.Count} {(rows.Count == 1 ? "code" : "codes")}.");
        return 0;
    }

    private static async Task<int> RevokeAsync(PromoStore store, List<string> rest, TextWriter output, TextWriter error, CancellationToken ct)
    {
        if (rest.Count != 1) return Usage(error, "revoke takes one CODE.");
        var code = PromoCode.Normalize(rest[0]);
        // A null code short-circuits, so the store is asked only about well-formed codes. The
        // message then falls back to the text as typed.
        if (code == null || !await store.RevokeAsync(code, ct))
        {
            error.WriteLine($"There is no code {code ?? rest[0]}.");
            return 1;
        }
        output.WriteLine($"Revoked {code}.");
        return 0;
    }
}
