/*
 * Tests the leaderboard over real HTTP: the abstract class holds the tests, and the two sealed
 * classes at the end supply only the database. xUnit makes a new instance for each test, so
 * InitializeAsync gives it a backend, StartAsync opens a store on that backend with a server over
 * it, and DisposeAsync takes them down in reverse. A test registers a player, sends signed
 * submissions of replays from Kit, then checks the status, the reason and what the boards and the
 * store hold. Servers started in one test share its backend, which is how state common to several
 * servers is tested.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using KnockoutColumn.PromoServer;
using KnockoutColumn.PromoServer.Scores;
using KnockoutColumn.Wire;

namespace KnockoutColumn.Tests.PromoServer;

/// <summary>What the leaderboard API promises, run against each database.</summary>
public abstract class ScoreServerContract : IAsyncLifetime
{
    /// <summary>
    /// Stores and servers in the order they were made, each store ahead of the server that uses it;
    /// DisposeAsync depends on that order.
    /// </summary>
    private readonly List<IAsyncDisposable> owned = [];
    private IPromoBackend backend = null!;
    /// <summary>
    /// Its timeout is far above the 10 s of verifying StartAsync allows by default, so a budget
    /// that runs out reaches the test as the server's answer and not as a cancelled request.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };
    protected readonly IReplayKit Kit = new GameReplayKit();

    /// <summary>
    /// Called once per test, from InitializeAsync; StartAsync then opens as many stores on the
    /// result as the test starts servers.
    /// </summary>
    protected abstract IPromoBackend CreateBackend();

    public Task InitializeAsync()
    {
        backend = CreateBackend();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Walking the list backwards stops each server before the store under it, and the backend goes
    /// last because the stores were opened from it.
    /// </summary>
    public async Task DisposeAsync()
    {
        http.Dispose();
        for (int i = owned.Count - 1; i >= 0; i--) await owned[i].DisposeAsync();
        await backend.DisposeAsync();
    }

    /// <summary>
    /// Starts one more server on the test's backend. The default rates of 1000 keep the limits out
    /// of the way of tests that are not about them. Port 0 lets the system pick a free port, so
    /// several servers can run at once and requests must be built from the server's BaseAddress.
    /// </summary>
    private async Task<RunningPromoServer> StartAsync(int playerRate = 1000, int addressRate = 1000, IReplayVerifier? verifier = null, int verifySeconds = 10)
    {
        var store = backend.OpenStore();
        // Listed before it is initialized, so that a store whose initialization throws is still
        // disposed.
        owned.Add(store);
        await store.InitializeAsync();
        var settings = new PromoSettings
        {
            Secret = "k4n0ck",
            Urls = ["http://127.0.0.1:0"],
            PlayerRateLimit = playerRate,
            ScoreRateLimit = addressRate,
            VerifyTime = TimeSpan.FromSeconds(verifySeconds),
            VerifyMemoryBytes = 64L * 1024 * 1024,
        };
        var server = await PromoApp.StartAsync(settings, store, TextWriter.Null, verifier ?? Kit.Verifier);
        owned.Add(server);
        return server;
    }

    /// <summary>
    /// Id and Secret sign the requests while Name only travels in the body, so a copy made by
    /// "with" can send another name under the same identity.
    /// </summary>
    private sealed record Player(string Id, byte[] Secret, string Name);

    private static Player NewPlayer(string name = "Ana") => new(WorldScores.NewPlayerId(), WorldScores.NewSecret(), name);

    /// <summary>
    /// Disposes the request, so a message serves for one call only and a repeat needs a new one. An
    /// empty body gives a default JsonElement, on which GetProperty throws; Clone frees the
    /// returned element from the document it was parsed in.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(HttpRequestMessage request)
    {
        using (request)
        using (var response = await http.SendAsync(request))
        {
            var text = await response.Content.ReadAsStringAsync();
            return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
        }
    }

    /// <summary>
    /// Insists on 201, which only a first registration gets; a test that registers the same player
    /// again calls SendAsync itself and expects 200.
    /// </summary>
    private async Task RegisterAsync(RunningPromoServer server, Player p) =>
        Assert.Equal(HttpStatusCode.Created, (await SendAsync(WorldScores.Registration(server.BaseAddress, p.Id, p.Secret, p.Name))).Status);

    /// <summary>
    /// Builds and signs a new request at each call, so sending the same replay twice is a resend of
    /// the content and not of the message. Passing a nonce makes it possible to repeat one on
    /// purpose.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Body)> SubmitAsync(RunningPromoServer server, Player p, byte[] replay, DateTimeOffset? at = null, string? nonce = null) =>
        SendAsync(WorldScores.Submission(server.BaseAddress, p.Id, p.Secret, WorldScores.SubmissionBody(p.Name, replay), at ?? DateTimeOffset.UtcNow, nonce));

    /// <summary>
    /// For reads that must succeed: anything but 200 fails the test here, before the body is
    /// parsed.
    /// </summary>
    private async Task<JsonElement> GetAsync(RunningPromoServer server, string path)
    {
        using var response = await http.GetAsync(new Uri(server.BaseAddress, path));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Throws when the answer has no reason, so a submission accepted by mistake fails the test
    /// here, before the statuses are compared.
    /// </summary>
    private static string Reason(JsonElement body) => body.GetProperty("reason").GetString()!;

    /// <summary>
    /// Keeps the order of the answer, so comparing the rows checks the ranking as well as their
    /// content.
    /// </summary>
    private static List<(string Name, long Score)> Rows(JsonElement board) =>
        board.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64())).ToList();

    /// <summary>
    /// Asks the store as well as the board, since an entry could be stored without being listed.
    /// </summary>
    private async Task AssertNothingStoredAsync(RunningPromoServer server)
    {
        Assert.Equal(0, (await server.Store.CountEntriesAsync()).Entries);
        Assert.Empty(Rows(await GetAsync(server, WorldScores.BOARDS_PATH + "/" + WorldScores.HIGHSCORE)));
    }

    [BackendFact]
    public async Task A_verified_replay_is_on_the_boards_with_its_name_date_rank_and_its_replay_for_download()
    {
        var server = await StartAsync();
        // The spaces at the ends and the run inside are there to be cleaned up: the board must
        // show "Ana María" with single spaces.
        var ana = NewPlayer("  Ana   María ");
        await RegisterAsync(server, ana);
        var replay = Kit.Valid(1);

        var (status, body) = await SubmitAsync(server, ana, replay);

        Assert.Equal(HttpStatusCode.Created, status);
        // Rank 1 is certain because the backend is this test's own and holds no other entry.
        Assert.Equal(("accepted", Kit.ScoreOf(replay), 1L), (body.GetProperty("status").GetString(), body.GetProperty("score").GetInt64(), body.GetProperty("rank").GetInt64()));
        var top = await GetAsync(server, WorldScores.BOARDS_PATH + "/" + WorldScores.HIGHSCORE);
        var entry = Assert.Single(top.GetProperty("entries").EnumerateArray());
        Assert.Equal("Ana María", entry.GetProperty("name").GetString());
        Assert.Equal(ana.Id, entry.GetProperty("player").GetString());
        // AdjustToUniversal brings the parsed time to UTC, so that its date can be compared with
        // the UTC date whatever the machine's time zone.
        Assert.Equal(DateTime.UtcNow.Date, DateTime.Parse(entry.GetProperty("at").GetString()!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal).Date);
        Assert.Single(Rows(await GetAsync(server, $"{WorldScores.BOARDS_PATH}/{WorldScores.HIGHSCORE}?skin={Kit.SkinOf(replay)}")));
        // Picks a different skin that stays in 0 to 19: skin 4 asks for 5, and 19 wraps round to
        // 0. The filter must then leave the board empty.
        Assert.Empty(Rows(await GetAsync(server, $"{WorldScores.BOARDS_PATH}/{WorldScores.HIGHSCORE}?skin={(Kit.SkinOf(replay) + 1) % 20}")));
        Assert.Single(Rows(await GetAsync(server, $"{WorldScores.BOARDS_PATH}/{WorldScores.ENEMIES_DEFEATED}")));
        // The entry's replay link is resolved against the server's address, and the download must
        // equal the sent bytes exactly.
        Assert.Equal(replay, await http.GetByteArrayAsync(new Uri(server.BaseAddress, entry.GetProperty("replay").GetString())));
    }

    /// <summary>
    /// Each case starts from a replay that would be accepted, sent by a registered player with a
    /// good signature, so the tampering alone can cause the 422. The expected reason comes from the
    /// kit, which knows what each kind must lead to.
    /// </summary>
    [BackendTheory]
    [InlineData(LoadTamper.EditedScore)]
    [InlineData(LoadTamper.EditedInput)]
    [InlineData(LoadTamper.EditedHash)]
    [InlineData(LoadTamper.Truncated)]
    [InlineData(LoadTamper.OtherVersion)]
    public async Task A_tampered_replay_is_refused_with_its_reason_and_nothing_of_it_is_stored(LoadTamper how)
    {
        var server = await StartAsync();
        var ana = NewPlayer();
        await RegisterAsync(server, ana);

        var (status, body) = await SubmitAsync(server, ana, Kit.Tampered(Kit.Valid(2), how));

        Assert.Equal((HttpStatusCode.UnprocessableEntity, Kit.ReasonFor(how)), (status, Reason(body)));
        await AssertNothingStoredAsync(server);
    }

    [BackendFact]
    public async Task A_replay_sent_again_counts_once_and_anothers_replay_is_not_theirs()
    {
        // Two servers over one backend, with Ana registered through the first and Ben through the
        // second: counting a replay once has to hold across servers, not only within one.
        var servers = new[] { await StartAsync(), await StartAsync() };
        var (ana, ben) = (NewPlayer("Ana"), NewPlayer("Ben"));
        await RegisterAsync(servers[0], ana);
        await RegisterAsync(servers[1], ben);
        var replay = Kit.Valid(3);

        // The answer to the first was lost; the journal sends it again, also at once through both servers.
        var first = await SubmitAsync(servers[0], ana, replay);
        // Six sends at once, three to each server. Each must answer 200 with the entry number of
        // the first submission, so a race between them may neither add an entry nor fail.
        var again = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => SubmitAsync(servers[i % 2], ana, replay)));
        // Ben signs the very same bytes correctly, so only their earlier use by Ana can refuse
        // him, with 409.
        var stolen = await SubmitAsync(servers[1], ben, replay);

        Assert.Equal(HttpStatusCode.Created, first.Status);
        Assert.All(again, r => Assert.Equal((HttpStatusCode.OK, "duplicate", first.Body.GetProperty("entry").GetInt64()),
            (r.Status, r.Body.GetProperty("status").GetString(), r.Body.GetProperty("entry").GetInt64())));
        Assert.Equal((HttpStatusCode.Conflict, WorldScores.Reasons.DUPLICATE_OF_OTHER), (stolen.Status, Reason(stolen.Body)));
        Assert.Equal(1, (await servers[0].Store.CountEntriesAsync()).Entries);
        Assert.Equal([("Ana", Kit.ScoreOf(replay))], Rows(await GetAsync(servers[1], WorldScores.BOARDS_PATH + "/" + WorldScores.HIGHSCORE)));
    }

    [BackendFact]
    public async Task A_board_shows_each_players_best_entry_once_and_the_entries_around_a_player()
    {
        var server = await StartAsync();
        var players = Enumerable.Range(0, 7).Select(i => NewPlayer($"P{i}")).ToList();
        // Distinct scores in rising order rule out ties, so the expected ranks are exact. At least
        // eight must remain of the forty, as P6 takes index 6 and P0 the last, which must be
        // higher.
        var replays = Enumerable.Range(10, 40).Select(Kit.Valid).DistinctBy(Kit.ScoreOf).OrderBy(Kit.ScoreOf).ToList();
        foreach (var p in players) await RegisterAsync(server, p);
        // P0 sends its better replay first, then a worse one: the board keeps the better.
        Assert.Equal(HttpStatusCode.Created, (await SubmitAsync(server, players[0], replays[^1])).Status);
        Assert.Equal(HttpStatusCode.Created, (await SubmitAsync(server, players[0], replays[0])).Status);
        for (int i = 1; i < players.Count; i++)
            Assert.Equal(HttpStatusCode.Created, (await SubmitAsync(server, players[i], replays[i])).Status);

        var top = Rows(await GetAsync(server, WorldScores.BOARDS_PATH + "/" + WorldScores.HIGHSCORE + "?limit=3"));
        // P0 holds the highest score and P1 to P6 hold indexes 1 to 6, so the full order is P0,
        // P6, P5, P4, P3, P2, P1.
        Assert.Equal([("P0", Kit.ScoreOf(replays[^1])), ("P6", Kit.ScoreOf(replays[6])), ("P5", Kit.ScoreOf(replays[5]))], top);
        // P3 is fifth in that order; a span of 1 adds one neighbour on each side, P4 at rank 4 and
        // P2 at rank 6.
        var around = await GetAsync(server, $"{WorldScores.BOARDS_PATH}/{WorldScores.HIGHSCORE}/around/{players[3].Id}?span=1");
        Assert.Equal(5, around.GetProperty("rank").GetInt64());
        Assert.Equal(["P4", "P3", "P2"], Rows(around).Select(r => r.Name));
        Assert.Equal([4L, 5L, 6L], around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));
        // A player without an entry still gets 200, but the answer has no rank property at all.
        var nobody = await GetAsync(server, $"{WorldScores.BOARDS_PATH}/{WorldScores.HIGHSCORE}/around/{WorldScores.NewPlayerId()}");
        Assert.False(nobody.TryGetProperty("rank", out _));
    }

    /// <summary>
    /// Every case sends a valid replay for a registered Ana and spoils one thing about the request,
    /// so the 401 and its reason can be put down to that one fault.
    /// </summary>
    [BackendTheory]
    [InlineData("wrong secret")]
    [InlineData("edited body")]
    [InlineData("unknown player")]
    [InlineData("old time")]
    [InlineData("repeated nonce")]
    [InlineData("no signature")]
    public async Task A_submission_not_signed_by_its_player_now_and_once_is_refused(string fault)
    {
        var server = await StartAsync();
        var ana = NewPlayer();
        await RegisterAsync(server, ana);
        var replay = Kit.Valid(4);
        var body = WorldScores.SubmissionBody(ana.Name, replay);
        var nonce = WorldScores.NewNonce();
        // Spends the nonce on an accepted submission of another replay, so that the second request
        // is refused for its nonce and not as a duplicate replay.
        if (fault == "repeated nonce") Assert.Equal(HttpStatusCode.Created, (await SubmitAsync(server, ana, Kit.Valid(5), nonce: nonce)).Status);
        // The last arm builds a properly signed request. It serves the repeated nonce as it is,
        // and the two cases below that spoil the message after signing.
        var request = fault switch
        {
            "wrong secret" => WorldScores.Submission(server.BaseAddress, ana.Id, WorldScores.NewSecret(), body, DateTimeOffset.UtcNow),
            "unknown player" => WorldScores.Submission(server.BaseAddress, WorldScores.NewPlayerId(), ana.Secret, body, DateTimeOffset.UtcNow),
            "old time" => WorldScores.Submission(server.BaseAddress, ana.Id, ana.Secret, body, DateTimeOffset.UtcNow - TimeSpan.FromMinutes(6)),
            _ => WorldScores.Submission(server.BaseAddress, ana.Id, ana.Secret, body, DateTimeOffset.UtcNow, nonce),
        };
        // Replacing the content leaves the signature header in place, so it still covers the body
        // that carried Ana's name.
        if (fault == "edited body") request.Content = new ByteArrayContent(WorldScores.SubmissionBody("Eve", replay));
        if (fault == "no signature") request.Headers.Remove(WorldScores.SIGNATURE_HEADER);

        var (status, reply) = await SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(fault switch
        {
            "unknown player" => WorldScores.Reasons.UNKNOWN_PLAYER,
            "old time" => WorldScores.Reasons.STALE_REQUEST,
            "repeated nonce" => WorldScores.Reasons.REPEATED_REQUEST,
            _ => WorldScores.Reasons.BAD_SIGNATURE,
        }, Reason(reply));
        // The one entry in the nonce case is the submission that spent the nonce; the refused
        // request adds none.
        Assert.Equal(fault == "repeated nonce" ? 1 : 0, (await server.Store.CountEntriesAsync()).Entries);
    }

    [BackendFact]
    public async Task A_player_id_is_its_first_secrets_and_a_registration_is_checked()
    {
        var server = await StartAsync();
        var ana = NewPlayer();
        await RegisterAsync(server, ana);

        // Asked again with the same secret (a lost answer), it stays registered; with another, it is refused.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(WorldScores.Registration(server.BaseAddress, ana.Id, ana.Secret, "Ana"))).Status);
        // The id is Ana's but the secret is new: the first secret registered keeps the id,
        // whatever name comes with the second.
        var taken = await SendAsync(WorldScores.Registration(server.BaseAddress, ana.Id, WorldScores.NewSecret(), "Eve"));
        Assert.Equal((HttpStatusCode.Conflict, WorldScores.Reasons.PLAYER_TAKEN), (taken.Status, Reason(taken.Body)));
        var noHex = await SendAsync(WorldScores.Registration(server.BaseAddress, "ANA", ana.Secret, "Ana"));
        Assert.Equal((HttpStatusCode.BadRequest, WorldScores.Reasons.MALFORMED), (noHex.Status, Reason(noHex.Body)));
        var shortSecret = await SendAsync(WorldScores.Registration(server.BaseAddress, WorldScores.NewPlayerId(), new byte[8], "Ana"));
        Assert.Equal((HttpStatusCode.BadRequest, WorldScores.Reasons.MALFORMED), (shortSecret.Status, Reason(shortSecret.Body)));
    }

    /// <summary>
    /// The cases are an empty name, a blank one, one of 17 characters, one with SQL punctuation,
    /// one with a right-to-left override character, and one with markup.
    /// </summary>
    [BackendTheory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Seventeen chars!!")]
    [InlineData("Robert'); DROP TABLE players;--")]
    [InlineData("Ana\u202Eevil")]
    [InlineData("<b>Ana</b>")]
    public async Task A_name_the_game_cannot_show_is_refused_at_registration_and_with_a_replay(string name)
    {
        var server = await StartAsync();
        var registration = await SendAsync(WorldScores.Registration(server.BaseAddress, WorldScores.NewPlayerId(), WorldScores.NewSecret(), name));
        Assert.Equal((HttpStatusCode.BadRequest, WorldScores.Reasons.BAD_NAME), (registration.Status, Reason(registration.Body)));

        var ana = NewPlayer();
        await RegisterAsync(server, ana);
        // Ana registered under a good name and signs with her own secret, so the name in the body
        // is the only thing left to refuse.
        var (status, body) = await SubmitAsync(server, ana with { Name = name }, Kit.Valid(6));
        Assert.Equal((HttpStatusCode.BadRequest, WorldScores.Reasons.BAD_NAME), (status, Reason(body)));
        await AssertNothingStoredAsync(server);
    }

    [BackendFact]
    public async Task A_request_or_replay_over_the_limits_is_refused_before_any_time_is_spent_on_it()
    {
        var server = await StartAsync();
        var ana = NewPlayer();
        await RegisterAsync(server, ana);

        // Three different limits or checks: a replay whose header claims too many frames is 422, a
        // request too big is 413, and a body that is not JSON is 400.
        var overFormat = await SubmitAsync(server, ana, Kit.OverLimits());
        // The replay alone is as large as a whole body may be, so with the name and the JSON
        // around it the request must exceed the limit.
        var overBody = await SubmitAsync(server, ana, new byte[ScoreApi.MAX_BODY_BYTES]);
        // The JSON lacks its closing brace but is signed as sent, so it passes the signature check
        // and fails on its form.
        var notJson = await SendAsync(WorldScores.Submission(server.BaseAddress, ana.Id, ana.Secret, Encoding.UTF8.GetBytes("{\"name\": \"Ana\", \"replay\": 5"), DateTimeOffset.UtcNow));

        Assert.Equal((HttpStatusCode.UnprocessableEntity, WorldScores.Reasons.OVER_LIMITS), (overFormat.Status, Reason(overFormat.Body)));
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, WorldScores.Reasons.TOO_LARGE), (overBody.Status, Reason(overBody.Body)));
        Assert.Equal((HttpStatusCode.BadRequest, WorldScores.Reasons.MALFORMED), (notJson.Status, Reason(notJson.Body)));
        await AssertNothingStoredAsync(server);
    }

    [BackendTheory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task A_replay_that_would_run_for_ever_or_hoard_memory_is_stopped_by_its_budget(int replayLength)
    {
        // Length 1 only spins, so the time stops it; longer ones also allocate, and the memory does first.
        var server = await StartAsync(verifier: new EndlessVerifier(), verifySeconds: 1);
        var ana = NewPlayer();
        await RegisterAsync(server, ana);

        // The bytes are no real replay; EndlessVerifier looks only at their length.
        var (status, body) = await SubmitAsync(server, ana, new byte[replayLength]);

        Assert.Equal((HttpStatusCode.UnprocessableEntity, WorldScores.Reasons.BUDGET_EXCEEDED), (status, Reason(body)));
        // Both budgets give the same reason, so the detail text is what shows which of the two
        // stopped the run.
        Assert.Contains(replayLength == 1 ? "longer than" : "allocated more than", body.GetProperty("detail").GetString());
        await AssertNothingStoredAsync(server);
    }

    [BackendFact]
    public async Task A_player_past_its_rate_gets_429_through_every_server_and_so_does_an_address()
    {
        var servers = new[] { await StartAsync(playerRate: 2), await StartAsync(playerRate: 2) };
        var ana = NewPlayer();
        await RegisterAsync(servers[0], ana);

        Assert.Equal(HttpStatusCode.Created, (await SubmitAsync(servers[0], ana, Kit.Valid(7))).Status);
        Assert.Equal(HttpStatusCode.Created, (await SubmitAsync(servers[1], ana, Kit.Valid(8))).Status);
        // The first server has seen only one submission from Ana, so refusing this one requires a
        // count shared between the servers.
        var limited = await SubmitAsync(servers[0], ana, Kit.Valid(9));
        Assert.Equal((HttpStatusCode.TooManyRequests, WorldScores.Reasons.RATE_LIMITED), (limited.Status, Reason(limited.Body)));
        Assert.Equal(2, (await servers[0].Store.CountEntriesAsync()).Entries);

        // Here the player rate is back at 1000, so Ana's own limit plays no part. The two board
        // reads use up the address's allowance, which shows that reads count against it as well as
        // submissions.
        var strict = await StartAsync(addressRate: 2);
        await GetAsync(strict, WorldScores.BOARDS_PATH + "/" + WorldScores.HIGHSCORE);
        await GetAsync(strict, WorldScores.BOARDS_PATH + "/" + WorldScores.HIGHSCORE);
        var (status, body) = await SubmitAsync(strict, ana, Kit.Valid(10));
        Assert.Equal((HttpStatusCode.TooManyRequests, WorldScores.Reasons.RATE_LIMITED), (status, Reason(body)));
    }
}

/// <summary>
/// xUnit runs inherited tests in concrete classes only, so the contract runs once here and once for
/// Postgres; another database needs just another such subclass.
/// </summary>
public sealed class SqliteScoreServerTests : ScoreServerContract
{
    protected override IPromoBackend CreateBackend() => new SqliteBackend();
}

public sealed class PostgresScoreServerTests : ScoreServerContract, INeedsPostgres
{
    protected override IPromoBackend CreateBackend() => new PostgresBackend();
}
