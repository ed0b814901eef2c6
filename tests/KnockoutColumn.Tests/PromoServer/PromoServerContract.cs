/*
 * Runs one set of promo server tests against both code databases: the abstract class holds the
 * tests, and the two sealed classes at the end choose the backend. xUnit builds a new instance for
 * each test case, so each starts with an empty database. A typical test adds codes through the
 * admin command, starts one or two servers on loopback, asks them over HTTP and reads the stored
 * state back through the list command. Stores and servers are collected in a list as they are made
 * and disposed in reverse, before the backend.
 */
using System.Net;
using KnockoutColumn.PromoServer;

namespace KnockoutColumn.Tests.PromoServer;

/// <summary>What the promo server promises, run against each code database.</summary>
public abstract class PromoServerContract : IAsyncLifetime
{
    /// <summary>
    /// The servers started here get this secret, and AskAsync sends its hash unless a test passes
    /// another.
    /// </summary>
    protected const string SECRET = "k4n0ck";
    private const string CODE = "ABCD-EFGH-IJKL-MNOP";
    private static readonly string Hash = PromoApp.HashOf(SECRET);

    private readonly List<IAsyncDisposable> owned = [];
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private IPromoBackend backend = null!;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    protected abstract IPromoBackend CreateBackend();

    public Task InitializeAsync()
    {
        backend = CreateBackend();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // Newest first, so a server stops before the store it uses is disposed; the database
        // itself goes last.
        for (int i = owned.Count - 1; i >= 0; i--) await owned[i].DisposeAsync();
        await backend.DisposeAsync();
    }

    /// <summary>
    /// Each call opens a store of its own, so two calls give two servers that have only the
    /// database in common. Port 0 lets the system pick a free port, which the tests read back from
    /// BaseAddress. The default limit is far above what a test sends, so only the rate limit test
    /// runs into it.
    /// </summary>
    private async Task<RunningPromoServer> StartAsync(int rateLimit = 1000)
    {
        var store = backend.OpenStore();
        // Registered before it is initialized, so it is disposed even if that step fails.
        owned.Add(store);
        await store.InitializeAsync();
        var server = await PromoApp.StartAsync(new PromoSettings { Secret = SECRET, Urls = ["http://127.0.0.1:0"], RateLimit = rateLimit }, store, TextWriter.Null);
        owned.Add(server);
        return server;
    }

    /// <summary>
    /// Runs the command in this process with the backend's database options appended. The tests
    /// rely on three exit codes: 0 for done, 1 for a code that already exists or is not there, and
    /// 2 for input that is refused.
    /// </summary>
    private async Task<(int Exit, string Out, string Err)> AdminAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = await PromoCli.RunAsync([.. args, .. backend.DatabaseArgs], output, error, _ => null);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>The fields of a code's row in `list`: code, prize, uses, left, redeemed, state, date, time.</summary>
    private async Task<string[]> ListRowAsync(string code)
    {
        // Single throws unless exactly one line matches, so a prefix such as "QRST" will do as
        // long as one code starts with it.
        var line = (await AdminAsync("list")).Out.Split('\n').Single(l => l.StartsWith(code, StringComparison.Ordinal));
        // Dropping empty entries removes the column padding, and the cut after six fields leaves
        // out the date and time, which differ from run to run.
        return line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[..6];
    }

    /// <summary>
    /// A null hash means the right one. A null request leaves the parameter out altogether, which
    /// is not the same as an empty one: that is sent and refused as malformed. Values are escaped
    /// so that quotes, spaces and accents reach the server as given.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> AskAsync(RunningPromoServer server, string code, string? hash = null, string? request = null)
    {
        var url = new Uri(server.BaseAddress, $"{PromoApp.PATH}?code={Uri.EscapeDataString(code)}&hash={hash ?? Hash}"
            + (request == null ? "" : "&request=" + Uri.EscapeDataString(request)));
        using var response = await http.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [BackendFact]
    public async Task A_code_answers_its_prize_once_per_use_then_zero_and_records_each_redemption()
    {
        Assert.Equal(0, (await AdminAsync("add", CODE, "1000%3%12", "--uses", "2")).Exit);
        var server = await StartAsync();

        // As the game sends it after regrouping, and as typed without regrouping.
        Assert.Equal((HttpStatusCode.OK, "1000%3%12"), await AskAsync(server, CODE));
        Assert.Equal((HttpStatusCode.OK, "1000%3%12"), await AskAsync(server, "abcdefghijklmnop"));
        Assert.Equal((HttpStatusCode.OK, "0"), await AskAsync(server, CODE));

        var (exit, output, _) = await AdminAsync("list", CODE);
        Assert.Equal(0, exit);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The first line sums up the code and each later line is one redemption. Two grants and
        // one refusal must therefore leave two lines after it.
        Assert.Equal($"{CODE}: prize 1000%3%12, 0 of 2 uses left.", lines[0]);
        Assert.Equal(2, lines.Length - 1);
        Assert.All(lines.Skip(1), l => Assert.EndsWith("  127.0.0.1", l));
    }

    /// <summary>
    /// A malformed code gets the same 200 and "0" as an unknown one. Asking for the real code
    /// afterwards shows that the table and its single use survived the SQL text in the last row.
    /// </summary>
    [BackendTheory]
    [InlineData("ZZZZ-ZZZZ-ZZZZ-ZZZZ")]
    [InlineData("")]
    [InlineData("ABCD-EFGH-IJKL")]
    [InlineData("ABCD-EFGH-IJKL-MNOPQ")]
    [InlineData("ÀBCD-EFGH-IJKL-MNOP")]
    [InlineData("ABCD-EFGH-IJKL-MNO'")]
    [InlineData("' OR 1=1; DROP TABLE codes; --")]
    public async Task An_unknown_or_malformed_code_answers_zero_and_leaves_the_codes_alone(string code)
    {
        Assert.Equal(0, (await AdminAsync("add", CODE, "500")).Exit);
        var server = await StartAsync();

        Assert.Equal((HttpStatusCode.OK, "0"), await AskAsync(server, code));
        Assert.Equal((HttpStatusCode.OK, "500"), await AskAsync(server, CODE));
    }

    [BackendFact]
    public async Task A_repeated_request_id_answers_the_same_prize_without_spending_another_use()
    {
        await AdminAsync("add", CODE, "1000%3", "--uses", "2");
        await AdminAsync("add", "QRST-UVWX-YZ01-2345", "500");
        var server = await StartAsync();

        // The answer to r1 was lost on the way: asked again (in any spelling of the code), it is the same grant.
        Assert.Equal((HttpStatusCode.OK, "1000%3"), await AskAsync(server, CODE, request: "r1"));
        Assert.Equal((HttpStatusCode.OK, "1000%3"), await AskAsync(server, CODE, request: "r1"));
        Assert.Equal((HttpStatusCode.OK, "1000%3"), await AskAsync(server, "abcdefghijklmnop", request: "r1"));
        // Three requests with r1 counted once: of 2 uses, 1 is left and 1 is redeemed.
        Assert.Equal([CODE, "1000%3", "2", "1", "1", "open"], await ListRowAsync(CODE));

        Assert.Equal((HttpStatusCode.OK, "1000%3"), await AskAsync(server, CODE, request: "r2"));
        // Used up: a repeat still answers its grant; a new request and the plain form get "0".
        Assert.Equal((HttpStatusCode.OK, "1000%3"), await AskAsync(server, CODE, request: "r1"));
        Assert.Equal((HttpStatusCode.OK, "0"), await AskAsync(server, CODE, request: "r3"));
        Assert.Equal((HttpStatusCode.OK, "0"), await AskAsync(server, CODE));
        Assert.Equal([CODE, "1000%3", "2", "0", "2", "used"], await ListRowAsync(CODE));

        // An id belongs to its code, and to its client: the same id elsewhere is a redemption of its own.
        Assert.Equal((HttpStatusCode.OK, "500"), await AskAsync(server, "QRST-UVWX-YZ01-2345", request: "r1"));
        // Field 3 is the uses left. It is 0 here, so r1 on this code spent its one use and was not
        // taken for a repeat of r1 above.
        Assert.Equal("0", (await AdminAsync("list")).Out.Split('\n').Single(l => l.StartsWith("QRST", StringComparison.Ordinal))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[3]);
        await AdminAsync("add", "AAAA-AAAA-AAAA-AAAA", "7", "--uses", "2");
        Assert.Equal("7", await server.Store.RedeemAsync("AAAA-AAAA-AAAA-AAAA", "10.0.0.1", "r1"));
        Assert.Equal("7", await server.Store.RedeemAsync("AAAA-AAAA-AAAA-AAAA", "10.0.0.2", "r1"));
        Assert.Null(await server.Store.RedeemAsync("AAAA-AAAA-AAAA-AAAA", "10.0.0.3", "r1"));
        Assert.Equal("7", await server.Store.RedeemAsync("AAAA-AAAA-AAAA-AAAA", "10.0.0.1", "r1"));
    }

    [BackendTheory]
    [InlineData("")]
    [InlineData("a b")]
    [InlineData("r1'; DROP TABLE codes; --")]
    [InlineData("é")]
    [InlineData("TOO_LONG")]
    [InlineData("TWICE")]
    public async Task A_malformed_request_id_is_a_bad_request_and_takes_nothing(string request)
    {
        await AdminAsync("add", CODE, "250");
        var server = await StartAsync();
        // Two rows are names for queries that a plain value cannot express: an id one character
        // over the limit, and the parameter given twice. Code and hash are right in each case, so
        // the 400 can only be due to the request id.
        var query = request switch
        {
            "TOO_LONG" => $"code={CODE}&hash={Hash}&request={new string('a', PromoStore.MaxRequestLength + 1)}",
            "TWICE" => $"code={CODE}&hash={Hash}&request=r1&request=r2",
            _ => $"code={CODE}&hash={Hash}&request={Uri.EscapeDataString(request)}",
        };
        using (var response = await http.GetAsync(new Uri(server.BaseAddress, $"{PromoApp.PATH}?{query}")))
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The one use is still left and nothing is redeemed, so the id is checked before a use is
        // spent.
        Assert.Equal([CODE, "250", "1", "1", "0", "open"], await ListRowAsync(CODE));
    }

    [BackendFact]
    public async Task Forty_parallel_repeats_of_one_request_through_two_servers_spend_one_use()
    {
        await AdminAsync("add", CODE, "100%1", "--uses", "5");
        var servers = new[] { await StartAsync(), await StartAsync() };

        // Twenty requests go to each server, started from pool threads so that they overlap. The
        // servers share no memory, so the database has to settle which request is the first.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() => AskAsync(servers[i % 2], CODE, request: "same"))));

        // The 39 that come later must get the winner's prize, not "0" or an error. One use is
        // spent, so 4 of 5 are left.
        Assert.All(replies, r => Assert.Equal((HttpStatusCode.OK, "100%1"), r));
        Assert.Equal([CODE, "100%1", "5", "4", "1", "open"], await ListRowAsync(CODE));
    }

    [BackendFact]
    public async Task A_database_made_before_request_ids_gets_them_at_the_start_and_keeps_its_codes()
    {
        await AdminAsync("add", CODE, "250", "--uses", "3");
        // The add command has made the current tables, and this takes them back to the older
        // shape. The index goes first because SQLite refuses to drop a column that an index still
        // uses.
        await backend.RunSqlAsync("DROP INDEX redemptions_request; ALTER TABLE redemptions DROP COLUMN request_id");
        var server = await StartAsync();

        Assert.Equal((HttpStatusCode.OK, "250"), await AskAsync(server, CODE));
        Assert.Equal((HttpStatusCode.OK, "250"), await AskAsync(server, CODE, request: "r1"));
        Assert.Equal((HttpStatusCode.OK, "250"), await AskAsync(server, CODE, request: "r1"));
        // The plain request and r1 took a use each and the repeat of r1 took none: 3 uses, 1 left,
        // 2 redeemed. Repeats can only be recognized if the start put the column back.
        Assert.Equal([CODE, "250", "3", "1", "2", "open"], await ListRowAsync(CODE));
    }

    [BackendFact]
    public async Task A_revoked_code_answers_zero()
    {
        await AdminAsync("add", CODE, "0%7", "--uses", "5");
        var server = await StartAsync();
        Assert.Equal((HttpStatusCode.OK, "0%7"), await AskAsync(server, CODE));

        // Typed with spaces and in lower case, since the admin commands must regroup a code just
        // as a request does.
        var (exit, output, _) = await AdminAsync("revoke", "abcd efgh ijkl mnop");
        Assert.Equal((0, $"Revoked {CODE}."), (exit, output.Trim()));

        // Four uses were left, so the "0" comes from the revocation, which the running server has
        // to notice without a restart. The row keeps its counts.
        Assert.Equal((HttpStatusCode.OK, "0"), await AskAsync(server, CODE));
        Assert.Equal([CODE, "0%7", "5", "4", "1", "revoked"], await ListRowAsync(CODE));
    }

    /// <summary>
    /// The plain rows are a value with the shape of an MD5 hash, an empty one and the secret
    /// itself, which must not pass in place of its hash.
    /// </summary>
    [BackendTheory]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("")]
    [InlineData("k4n0ck")]
    [InlineData("MISSING")]
    [InlineData("TWICE")]
    public async Task A_wrong_hash_is_forbidden_and_grants_nothing(string hash)
    {
        await AdminAsync("add", CODE, "250");
        var server = await StartAsync();

        // "TWICE" sends the right hash and a second value, so one match among several must not be
        // enough.
        var query = hash switch
        {
            "MISSING" => $"code={CODE}",
            "TWICE" => $"code={CODE}&hash={Hash}&hash=x",
            _ => $"code={CODE}&hash={hash}",
        };
        using (var response = await http.GetAsync(new Uri(server.BaseAddress, $"{PromoApp.PATH}?{query}")))
        {
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
            Assert.Equal("", await response.Content.ReadAsStringAsync());
        }

        // The first answer shows that the refused request left the use alone, the second that
        // there was just one to take.
        Assert.Equal((HttpStatusCode.OK, "250"), await AskAsync(server, CODE));
        Assert.Equal((HttpStatusCode.OK, "0"), await AskAsync(server, CODE));
    }

    [BackendFact]
    public async Task A_client_past_the_rate_limit_gets_429_and_guesses_with_a_wrong_hash_count_too()
    {
        await AdminAsync("add", CODE, "250");
        var server = await StartAsync(rateLimit: 3);

        Assert.Equal(HttpStatusCode.OK, (await AskAsync(server, "ZZZZ-ZZZZ-ZZZZ-ZZZ1")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await AskAsync(server, "ZZZZ-ZZZZ-ZZZZ-ZZZ2", hash: "00")).Status);
        Assert.Equal(HttpStatusCode.OK, (await AskAsync(server, "ZZZZ-ZZZZ-ZZZZ-ZZZ3")).Status);

        // The fourth request has a valid code and hash but comes after three others under a limit
        // of 3. If the wrong hash had not counted, this would be the third and would get its
        // prize.
        using var limited = await http.GetAsync(new Uri(server.BaseAddress, $"{PromoApp.PATH}?code={CODE}&hash={Hash}"));
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        // Delta is set only when the header gives seconds and not a date. Comparing null gives
        // false, so a missing header fails here too.
        Assert.True(limited.Headers.RetryAfter?.Delta > TimeSpan.Zero);

        // The refused request took nothing.
        Assert.Equal([CODE, "250", "1", "1", "0", "open"], await ListRowAsync(CODE));
    }

    [BackendTheory]
    [InlineData(1)]
    [InlineData(7)]
    public async Task Fifty_parallel_requests_through_two_servers_on_one_database_grant_exactly_the_uses(int uses)
    {
        await AdminAsync("add", CODE, "100%1", "--uses", uses.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var servers = new[] { await StartAsync(), await StartAsync() };

        // There are more requests than uses, spread over two servers. If checking for a use and
        // taking it were separate steps, two requests could both see the last one and both be
        // paid.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => Task.Run(() => AskAsync(servers[i % 2], CODE))));

        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(uses, replies.Count(r => r.Body == "100%1"));
        Assert.Equal(50 - uses, replies.Count(r => r.Body == "0"));
        // Counted from the database and not from the replies, without the summary line, so a prize
        // paid but not recorded shows up as well.
        var redemptions = (await AdminAsync("list", CODE)).Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length - 1;
        Assert.Equal(uses, redemptions);
    }

    [BackendFact]
    public async Task The_admin_commands_add_list_and_revoke_codes_and_refuse_what_the_game_could_not_take()
    {
        var added = await AdminAsync("add", "qrst-uvwx-yz01-2345", " 1000 % 3 % 12 ", "--uses", "10");
        Assert.Equal((0, "Added QRST-UVWX-YZ01-2345: prize 1000%3%12, 10 uses."), (added.Exit, added.Out.Trim()));

        // Without its dashes this is still the code added above, so it is refused as a duplicate
        // with 1, not as bad input with 2.
        Assert.Equal(1, (await AdminAsync("add", "QRSTUVWXYZ012345", "5")).Exit);
        // One code of 15 characters, then prizes just outside what is accepted, such as 2147483648
        // and skin 20. The text checked below is the part that the messages for codes and prizes
        // share.
        foreach (var (code, prize) in new[] { ("QRST-UVWX-YZ01-234", "5"), ("AAAA-AAAA-AAAA-AAAA", "0"), ("AAAA-AAAA-AAAA-AAAA", "-5"),
            ("AAAA-AAAA-AAAA-AAAA", "2147483648"), ("AAAA-AAAA-AAAA-AAAA", "0%20"), ("AAAA-AAAA-AAAA-AAAA", "5%x") })
        {
            var (exit, _, err) = await AdminAsync("add", code, prize);
            Assert.Equal(2, exit);
            Assert.Contains("is not a", err);
        }
        Assert.Equal(2, (await AdminAsync("add", "AAAA-AAAA-AAAA-AAAA", "5", "--uses", "0")).Exit);
        // The largest coin count with the lowest and highest skin numbers, the accepted side of
        // the limits tried above.
        Assert.Equal(0, (await AdminAsync("add", "AAAA-AAAA-AAAA-AAAA", "2147483647%0%19")).Exit);

        Assert.Equal(["QRST-UVWX-YZ01-2345", "1000%3%12", "10", "10", "0", "open"], await ListRowAsync("QRST"));
        Assert.Equal(["AAAA-AAAA-AAAA-AAAA", "2147483647%0%19", "1", "1", "0", "open"], await ListRowAsync("AAAA"));
        // A total of two shows that the refused adds left nothing behind.
        Assert.EndsWith("2 codes.", (await AdminAsync("list")).Out.Trim());

        Assert.Equal(0, (await AdminAsync("revoke", "AAAA-AAAA-AAAA-AAAA")).Exit);
        Assert.Equal(1, (await AdminAsync("revoke", "BBBB-AAAA-AAAA-AAAA")).Exit);
        // Field 5 is the state: a revoked code stays in the list.
        Assert.Equal("revoked", (await ListRowAsync("AAAA"))[5]);
    }
}

public sealed class SqlitePromoServerTests : PromoServerContract
{
    protected override IPromoBackend CreateBackend() => new SqliteBackend();
}

/// <summary>
/// The marker interface lets BackendSkip skip the inherited tests where no server is set up;
/// without it they would fail in the PostgresBackend constructor.
/// </summary>
public sealed class PostgresPromoServerTests : PromoServerContract, INeedsPostgres
{
    protected override IPromoBackend CreateBackend() => new PostgresBackend();
}
