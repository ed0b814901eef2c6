/*
 * Runs the replay store against a temporary folder and reads back what it kept. One short recorded
 * match serves as the pattern: copies of it get their own score and skin, go in through Add, and
 * are loaded from disk once WaitForWrites has returned true. The last test takes its replays from
 * a game that plays itself instead, and puts the newest through the verifier.
 */
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Replay;

namespace KnockoutColumn.Tests.Replay;

/// <summary>The replays in the user data folder: the last twenty, and the best of each skin.</summary>
public sealed class ReplayStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test starts with its own folder
    /// and file numbering does not carry over from another.
    /// </summary>
    private readonly TempFolder work = new("kc-replays-");
    private static readonly Game.Replay.Replay Base = ReplayBot.Record(6, StepPattern.Fixed60, missRate: 0.3f);

    public void Dispose() => work.Dispose();

    /// <summary>
    /// Writing and reading Base back yields a separate object, so setting Score and Skin leaves the
    /// shared static replay as it was. Only the claimed numbers change; the recorded actions stay
    /// the same.
    /// </summary>
    private static Game.Replay.Replay With(int score, int skin)
    {
        var r = ReplayFormat.Read(ReplayFormat.Write(Base));
        r.Score = score;
        r.Skin = skin;
        return r;
    }

    [Fact]
    public void The_last_twenty_are_kept_newest_first_and_each_skin_keeps_its_best()
    {
        using (var store = new ReplayStore(work.Path))
        {
            // The scores go up and down, so the best of a skin is not its latest: skin 0 peaks at
            // match 6 with 66, skin 1 at match 13 with 73, skin 2 at match 20 with 80.
            for (var i = 1; i <= 25; i++) store.Add(With(score: i % 7 * 10 + i, skin: i % 3));
            Assert.True(store.WaitForWrites(TimeSpan.FromSeconds(10)));
            var recent = store.Recent();
            Assert.Equal(ReplayStore.RecentCount, recent.Count);
            // Matches 25 down to 6 must remain, so the list begins with 65 (25 % 7 * 10 + 25) and
            // ends with 66 (6 % 7 * 10 + 6).
            Assert.Equal(Enumerable.Range(6, 20).Reverse().Select(i => i % 7 * 10 + i), recent.Select(p => ReplayStore.Load(p).Score));
            for (var skin = 0; skin < 3; skin++)
            {
                var best = Enumerable.Range(1, 25).Where(i => i % 3 == skin).Max(i => i % 7 * 10 + i);
                Assert.Equal(best, ReplayStore.Load(store.BestPath(skin)).Score);
            }
            Assert.False(File.Exists(store.BestPath(5)));
        }
        // A later run goes on numbering after the files it finds, and a lower score keeps the best.
        using (var store = new ReplayStore(work.Path))
        {
            store.Add(With(score: 1, skin: 0));
            Assert.True(store.WaitForWrites(TimeSpan.FromSeconds(10)));
            Assert.Equal(1, ReplayStore.Load(store.Recent()[0]).Score);
            Assert.Equal("000026.kcr", Path.GetFileName(store.Recent()[0]));
            Assert.NotEqual(1, ReplayStore.Load(store.BestPath(0)).Score);
        }
    }

    [Fact]
    public void A_damaged_best_is_replaced_by_the_next_match_of_its_skin_with_one_line()
    {
        using var log = Log.Capture();
        using var store = new ReplayStore(work.Path);
        // WriteAllText does not create folders, so the best folder must exist before the bad file
        // is planted.
        Directory.CreateDirectory(store.BestFolder);
        File.WriteAllText(store.BestPath(2), "garbage");
        store.Add(With(score: 3, skin: 2));
        Assert.True(store.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(3, ReplayStore.Load(store.BestPath(2)).Score);
        Assert.Single(log.Lines, l => l.Text.Contains(store.BestPath(2)));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_costs_one_line_and_nothing_else()
    {
        using var log = Log.Capture();
        // A plain file holding the folder's name makes creating the folder fail.
        File.WriteAllText(work.File(ReplayStore.FolderName), "a file where the folder goes");
        using var store = new ReplayStore(work.Path);
        store.Add(With(score: 3, skin: 0));
        Assert.True(store.WaitForWrites(TimeSpan.FromSeconds(10)));
        // Last still holds the match although no file could be written, and WaitForWrites still
        // returned true.
        Assert.Equal(3, store.Last!.Score);
        Assert.Contains(log.Lines, l => l.Text.Contains("A replay was not kept"));
    }

    [Fact]
    public void Every_match_of_the_game_lands_in_the_store()
    {
        using var host = HeadlessHost.Create(seed: 2, autoplay: true, missRate: 0.2f);
        host.Step(60 * 60);
        var store = host.App.Replays;
        Assert.True(store.WaitForWrites(TimeSpan.FromSeconds(10)));
        var recent = store.Recent();
        Assert.NotEmpty(recent);
        var newest = ReplayStore.Load(recent[0]);
        Assert.True(ReplayVerifier.Verify(newest).Verified);
        Assert.Equal(store.Last!.Score, newest.Score);
    }
}
