/*
 * Runs the game's world-score client against a real score server on loopback, covering
 * registration, sending, retries, refusals, the board and replay downloads. A client works from a
 * folder holding its identity file and an outbox with one file per replay, so building another
 * client on that folder stands for a restart. Work advances only as a test ticks the client,
 * usually alternating with WaitForWork. The tests then compare three places: the client's pending
 * count, the outbox on disk and the entries in the server's store.
 */
using System.Text.Json.Nodes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Platform.World;
using KnockoutColumn.PromoServer;
using KnockoutColumn.PromoServer.Scores;
using KnockoutColumn.Tests.PromoServer;
using KnockoutColumn.Wire;

namespace KnockoutColumn.Tests.Platform;

/// <summary>The game's side of the world leaderboards against a real score server on loopback (SQLite).</summary>
public sealed class WorldScoresClientTests : IAsyncLifetime
{
    private readonly TempFolder data = new("kc-world-");
    private readonly SqliteBackend backend = new();
    private readonly GameReplayKit kit = new();
    private PromoStore store = null!;
    private RunningPromoServer server = null!;
    private readonly List<WorldScoresClient> clients = [];
    /// <summary>
    /// Read by the clients through a lambda, so flipping it takes a running client offline or
    /// online.
    /// </summary>
    private bool online = true;

    public async Task InitializeAsync()
    {
        // The store has to be open and initialised before the server starts, since the server is
        // handed it ready for use.
        store = backend.OpenStore();
        await store.InitializeAsync();
        server = await StartServerAsync();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real address must be read from BaseAddress.
    /// The store is passed in from the field, so entries outlive a server that is stopped and
    /// started again.
    /// </summary>
    private Task<RunningPromoServer> StartServerAsync(string url = "http://127.0.0.1:0", int playerRate = 30) =>
        PromoApp.StartAsync(new PromoSettings { Secret = "k4n0ck", Urls = [url], PlayerRateLimit = playerRate }, store, TextWriter.Null, kit.Verifier);

    public async Task DisposeAsync()
    {
        // Users go before what they use: clients, then the server, then the store and its backend,
        // and last the folder the clients write to.
        foreach (var c in clients) c.Dispose();
        await server.DisposeAsync();
        await store.DisposeAsync();
        await backend.DisposeAsync();
        data.Dispose();
    }

    /// <summary>
    /// The folder decides who the player is: the same name again is that player's next start,
    /// another name is another player. Without a url, the address is that of the server running at
    /// the time of the call, so restart the server first.
    /// </summary>
    private WorldScoresClient Client(string folder = "a", string? url = null)
    {
        var client = new WorldScoresClient(data.File(folder), new WorldSettings(url ?? server.BaseAddress.ToString(), TimeSpan.FromSeconds(10)),
            () => online, () => DateTimeOffset.UtcNow, "Ana");
        clients.Add(client);
        return client;
    }

    /// <summary>Ticks the client as the frame loop would until the condition holds (a bounded number of frames).</summary>
    private static void TickUntil(WorldScoresClient client, Func<bool> condition)
    {
        // The journal's count from the start arrives first.
        client.WaitForWork(TimeSpan.FromSeconds(5));
        client.Tick(0.016f);
        // At most 2000 rounds, each waiting up to 5 seconds for background work, so a stuck client
        // ends in a failed assertion and not an endless loop.
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            client.Tick(0.016f);
            client.WaitForWork(TimeSpan.FromSeconds(5));
        }
        // One more frame after the condition was met, and the assertion checks that it still holds
        // then.
        client.Tick(0.016f);
        Assert.True(condition(), "the client did not get there");
    }

    /// <summary>
    /// The folder may not exist yet, which counts as an empty outbox.
    /// </summary>
    private static string[] Outbox(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.kcr") : [];

    private WorldBoard ReadBoard(WorldScoresClient client)
    {
        WorldBoard? board = null;
        client.ReadBoard(b => board = b);
        // The answer arrives through the callback while the client is ticked. 500 rounds with a 10
        // ms sleep give it at least 5 seconds before the method throws.
        for (int i = 0; i < 500 && board == null; i++) { client.Tick(0.016f); Thread.Sleep(10); }
        return board ?? throw new InvalidOperationException("no board");
    }

    [Fact]
    public async Task A_first_match_makes_the_player_registers_it_and_its_replay_reaches_the_board_once()
    {
        var client = Client();
        var replay = kit.Valid(1);

        client.Submit(replay);
        TickUntil(client, () => client.Pending == 0 && !client.Sending);

        Assert.Empty(Outbox(data.File("a", WorldScoresClient.OutboxFolder)));
        // Read from the file and not from the client, to show that the id and the registration
        // have reached the disk.
        var identity = JsonNode.Parse(File.ReadAllText(data.File("a", WorldScoresClient.IdentityFileName)))!;
        Assert.Equal(client.PlayerId, identity["player"]!.GetValue<string>());
        Assert.True(identity["registered"]!.GetValue<bool>());
        var board = ReadBoard(client);
        Assert.Null(board.Problem);
        var entry = Assert.Single(board.Top);
        Assert.Equal(("Ana", kit.ScoreOf(replay), client.PlayerId), (entry.Name, entry.Score, entry.PlayerId));
        Assert.Equal(1, board.OwnRank);
        Assert.Equal(1, (await store.CountEntriesAsync()).Entries);
    }

    [Fact]
    public async Task Offline_or_with_the_server_down_replays_wait_in_the_journal_and_are_sent_later_each_once()
    {
        var client = Client();
        online = false;
        client.Submit(kit.Valid(2));
        client.Submit(kit.Valid(3));
        // 50 ticks of half a second are 25 seconds of game time, enough to give a client that
        // ignores being offline many chances to send.
        for (int i = 0; i < 50; i++) { client.Tick(0.5f); client.WaitForWork(TimeSpan.FromSeconds(5)); }
        Assert.Equal(2, client.Pending);
        Assert.Equal(2, Outbox(data.File("a", WorldScoresClient.OutboxFolder)).Length);

        // Online, but the server is gone: still kept.
        online = true;
        // Remembered before the server is disposed, so that the replacement can listen at the same
        // address.
        var port = server.BaseAddress.Port;
        await server.DisposeAsync();
        // Waits up to 15 seconds a round, longer than the 10 seconds given to WorldSettings in
        // Client.
        for (int i = 0; i < 5; i++) { client.Tick(0.016f); client.WaitForWork(TimeSpan.FromSeconds(15)); }
        Assert.Equal(2, client.Pending);

        // The game quits and starts again; the server is back: both are sent, once.
        client.Dispose();
        // Taken off the list because it has just been disposed; DisposeAsync would otherwise
        // dispose it a second time.
        clients.Remove(client);
        server = await StartServerAsync($"http://127.0.0.1:{port}");
        var again = Client();
        TickUntil(again, () => again.Pending == 0 && !again.Sending);
        // The store keeps both entries although the board shows one per player, so the count is
        // taken from the store.
        Assert.Equal(2, (await store.CountEntriesAsync()).Entries);
        // One player: the board shows its better entry alone.
        Assert.Single(ReadBoard(again).Top);
    }

    [Fact]
    public async Task A_replay_whose_answer_was_lost_is_sent_again_and_counted_once()
    {
        var client = Client();
        var replay = kit.Valid(4);
        client.Submit(replay);
        TickUntil(client, () => client.Pending == 0 && !client.Sending);
        // As if the game had died after the server stored it, before the journal forgot it.
        File.WriteAllBytes(data.File("a", WorldScoresClient.OutboxFolder, "000000000000001-0001-aaaaaaaaaaaaaaaa.kcr"), replay);

        // Finds the replay in the outbox folder when it starts; nothing is submitted to it.
        var restarted = Client();
        TickUntil(restarted, () => restarted.Pending == 0 && !restarted.Sending);

        // The same bytes reached the server twice, so it must recognise a replay it already has.
        // The client must also take that answer as done, or its outbox would never empty.
        Assert.Equal(1, (await store.CountEntriesAsync()).Entries);
        Assert.Empty(Outbox(data.File("a", WorldScoresClient.OutboxFolder)));
    }

    [Fact]
    public async Task A_rate_limited_replay_stays_in_the_journal_through_later_rounds()
    {
        await server.DisposeAsync();
        // The limit is set when a server starts, so the first one is replaced. This one gets a new
        // port, which is why the client is made afterwards.
        server = await StartServerAsync(playerRate: 1);
        var client = Client();
        client.Submit(kit.Valid(10));
        client.Submit(kit.Valid(11));
        // With a limit of 1, one of the two replays is accepted and the other is left waiting.
        TickUntil(client, () => client.Pending == 1 && !client.Sending);

        // Rate-limited is not refused: however many rounds come, it is kept for when the window has passed.
        for (int i = 0; i < 30; i++) { client.Tick(0.5f); client.WaitForWork(TimeSpan.FromSeconds(5)); }
        Assert.Equal(1, client.Pending);
        Assert.Single(Outbox(data.File("a", WorldScoresClient.OutboxFolder)));
        Assert.Equal(1, (await store.CountEntriesAsync()).Entries);
    }

    [Fact]
    public async Task A_refused_replay_leaves_the_journal_with_a_line_and_the_next_one_still_counts()
    {
        var client = Client();
        using var log = Log.Capture();
        // Submitted ahead of the valid replay, so a client that kept retrying a refused one would
        // hold up the queue and time out.
        client.Submit(kit.Tampered(kit.Valid(5), LoadTamper.EditedScore));
        client.Submit(kit.Valid(6));
        TickUntil(client, () => client.Pending == 0 && !client.Sending);

        Assert.Contains(log.Lines, l => l.Text.Contains(WorldScores.Reasons.SCORE_MISMATCH, StringComparison.Ordinal));
        Assert.Equal(1, (await store.CountEntriesAsync()).Entries);
    }

    /// <summary>
    /// Three depths of damage: no JSON at all, an object with the right keys but unusable values,
    /// and JSON that isn't an object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"player\": \"0123\", \"secret\": \"AAAA\", \"name\": \"Ana\"}")]
    [InlineData("[1, 2]")]
    public void A_damaged_identity_is_kept_aside_and_a_new_player_made(string content)
    {
        Directory.CreateDirectory(data.File("a"));
        File.WriteAllText(data.File("a", WorldScoresClient.IdentityFileName), content);
        using var log = Log.Capture();

        // No tick follows: the constructor alone puts the bad file aside and writes a new
        // identity, which is why the file can be read back below.
        var client = Client();

        Assert.True(WorldScores.IsPlayerId(client.PlayerId));
        Assert.Single(Directory.GetFiles(data.File("a"), WorldScoresClient.IdentityFileName + ".damaged*"));
        Assert.Contains(log.Lines, l => l.Text.Contains("is damaged", StringComparison.Ordinal));
        // The secret is in the file, never in the log.
        var secret = JsonNode.Parse(File.ReadAllText(data.File("a", WorldScoresClient.IdentityFileName)))!["secret"]!.GetValue<string>();
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void The_player_keeps_its_id_across_starts_and_a_name_is_checked_before_it_is_taken()
    {
        var first = Client();
        var id = first.PlayerId;
        Assert.False(first.SetDisplayName("<script>"));
        Assert.False(first.SetDisplayName("   "));
        // Outer spaces are cut and inner runs shrink to one, so "  Ze   Ñu  " becomes "Ze Ñu".
        // Letters beyond ASCII are accepted.
        Assert.True(first.SetDisplayName("  Ze   Ñu  "));
        Assert.Equal("Ze Ñu", first.DisplayName);

        // Client passes "Ana" as the name again, so getting "Ze Ñu" shows that the saved name wins
        // over the one passed in.
        var second = Client();
        Assert.Equal((id, "Ze Ñu"), (second.PlayerId, second.DisplayName));
    }

    /// <summary>
    /// The first address has an acceptable scheme only for loopback but names another host; the
    /// second is loopback with the wrong scheme. Plain http to loopback is accepted, as the other
    /// tests use it.
    /// </summary>
    [Theory]
    [InlineData("http://scores.example.org")]
    [InlineData("ftp://127.0.0.1")]
    public void A_server_address_that_is_not_https_or_loopback_is_not_used(string url)
    {
        using var log = Log.Capture();
        var client = Client(url: url);
        client.Submit(kit.Valid(7));
        Assert.False(client.IsConfigured);
        // The replay isn't queued either, so nothing piles up for a server that will not be used.
        Assert.Equal(0, client.Pending);
        Assert.Contains(log.Lines, l => l.Text.Contains("must be https://", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_players_each_see_both_on_the_board_and_can_download_the_others_replay()
    {
        var (ana, ben) = (Client("ana"), Client("ben"));
        // Both clients start out as "Ana", so the second is renamed before it submits anything.
        Assert.True(ben.SetDisplayName("Ben"));
        var (anaReplay, benReplay) = (kit.Valid(8), kit.Valid(9));
        ana.Submit(anaReplay);
        ben.Submit(benReplay);
        TickUntil(ana, () => ana.Pending == 0 && !ana.Sending);
        TickUntil(ben, () => ben.Pending == 0 && !ben.Sending);

        var seenByAna = ReadBoard(ana);
        Assert.Equal(["Ana", "Ben"], seenByAna.Top.Select(e => e.Name).Order());
        byte[]? downloaded = null;
        ana.DownloadReplay(seenByAna.Top.Single(e => e.Name == "Ben"), b => downloaded = b);
        for (int i = 0; i < 500 && downloaded == null; i++) { ana.Tick(0.016f); Thread.Sleep(10); }
        // Compared byte for byte with what the other player submitted, so the replay must pass
        // through the server and its store unchanged.
        Assert.Equal(benReplay, downloaded);
        Assert.Equal(2, ReadBoard(ben).Top.Count);
    }
}
