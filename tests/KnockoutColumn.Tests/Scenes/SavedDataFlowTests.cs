/*
 * Follows saved data through real matches: each test prepares a store or an asset folder, builds a
 * headless host on it, plays, and compares the labels on screen with the stored keys. The store is
 * handed to the host and kept by the test, so it can be filled beforehand and read afterwards.
 * Damage is covered too, with an unreadable preferences file and a skin bundle removed from a
 * temporary copy of the assets. Those tests also play a match to its end, to show the game goes on
 * after the logged error.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using static KnockoutColumn.Game.Match.GameStateHandler;
using static KnockoutColumn.Tests.Scenes.FlowKit;

namespace KnockoutColumn.Tests.Scenes;

/// <summary>Coins, bests and counters as they reach the store over real matches, and damaged data.</summary>
public class SavedDataFlowTests
{
    [Fact]
    public void An_autoplayed_minute_drops_coins_into_the_wallet_and_stores_the_best()
    {
        var store = new MemoryPreferenceStore();
        using var host = HeadlessHost.Create(seed: 1, store: store, autoplay: true);
        host.StepSeconds(60f);
        var score = host.Find<ScoreHandler>();
        var coins = host.Find<CoinsHandler>();

        Assert.True(score.getPlayerCoins() > 0, "no coin reached the counter in a minute");
        // Coins arrive in whole pickups, so the total has to be a multiple of one coin's value.
        Assert.Equal(0, score.getPlayerCoins() % coins.getCoinValue());
        Assert.Equal(score.getPlayerCoins(), store.GetInt("PLAYER_COINS_KEY"));
        Assert.Equal(score.getPlayerCoins(), coins.getCurrentMatchCoins());
        Assert.Equal(score.getPlayerCoins().ToString(), host.Refs.gameplayCoinsLabel.Text);

        var finals = host.Analytics!.Events.Where(e => e.Name == "Final_Score").Select(e => (int)e["Score"]!).ToList();
        Assert.NotEmpty(finals);
        // Not an equality: a match still running when the minute ends may already have raised the
        // best without having sent its final score.
        Assert.True(store.GetInt("GLOBAL_HIGHSCORE_KEY") >= finals.Max());
        Assert.Equal(store.GetInt("GLOBAL_HIGHSCORE_KEY"), store.GetInt("BOXER_SKIN_SCORE_KEY"));
        Assert.Equal(finals.Count, store.GetInt("MATCHES_PLAYED_KEY"));
        // A lower bound of one save for each finished match and one for each coin picked up. With
        // 2 finals and 30 coins worth 10 each, that would be at least 5.
        Assert.True(store.SaveCount >= finals.Count + score.getPlayerCoins() / coins.getCoinValue());
        NoHookThrew(host);
    }

    // Stored best, stored skin best, this match's score: what the game-over panel shows.
    [Theory]
    [InlineData(7, 3, 4, "7", "4", true)]
    [InlineData(7, 7, 2, "7", "7", false)]
    [InlineData(2, 2, 5, "5", "5", true)]
    public void Saved_wallet_and_bests_show_and_the_match_writes_each_change_through(
        int best, int skinBest, int knockOuts, string shownBest, string shownSkinBest, bool badge)
    {
        var store = new SaveCheckingStore();
        // Each seeded value is saved before the next is set, so the seeding leaves no unsaved
        // write for the store's checks below to count.
        foreach (var (key, value) in new[] { ("PLAYER_COINS_KEY", 120), ("GLOBAL_HIGHSCORE_KEY", best),
                     ("BOXER_SKIN_SCORE_KEY", skinBest), ("ENEMIES_DEFEATED_KEY", 40) })
        {
            store.SetInt(key, value);
            store.Save();
        }
        using var host = HeadlessHost.Create(seed: 41, store: store);
        // Taken after the host is built, so saves made while seeding or starting up cannot satisfy
        // the later comparison.
        var savesBefore = store.Saves;
        Assert.Equal(120, host.Find<ScoreHandler>().getPlayerCoins());
        Assert.Equal("120", host.Refs.gameplayCoinsLabel.Text);

        StartMatch(host);
        Punch(host, knockOuts);
        LoseByWrongGlove(host);
        Assert.Equal(knockOuts.ToString(), host.Refs.goScore.Text);
        Assert.Equal(shownBest, host.Refs.goHighscore.Text);
        Assert.Equal(shownSkinBest, host.Refs.goSkinHighscore.Text);
        // The badge follows the skin's best, not the overall one. With 7 and 3 stored, 4
        // knock-outs leave the overall best at 7 but lift the skin's to 4, and the badge shows;
        // with 7 and 7, 2 knock-outs lift neither and it stays hidden.
        Assert.Equal(badge, host.Refs.goNewHighscoreIcon.ActiveSelf);

        Assert.Equal(int.Parse(shownBest), store.GetInt("GLOBAL_HIGHSCORE_KEY"));
        Assert.Equal(int.Parse(shownSkinBest), store.GetInt("BOXER_SKIN_SCORE_KEY"));
        // Knock-outs add to the stored count rather than replace it: 40 and 4 give 44.
        Assert.Equal(40 + knockOuts, store.GetInt("ENEMIES_DEFEATED_KEY"));
        Assert.Equal(1, store.GetInt("MATCHES_PLAYED_KEY"));
        Assert.Equal(120, store.GetInt("PLAYER_COINS_KEY"));
        Assert.True(store.Saves > savesBefore);
        // Together these two require a save after each write: none pending at the end, and none
        // overtaken by another write before it was saved.
        Assert.Equal(0, store.WritesLeftUnsaved);
        Assert.Equal(0, store.WritesNotSavedBeforeTheNext);
        NoHookThrew(host);

        // The next start of the game reads back what this one left.
        using var again = HeadlessHost.Create(seed: 42, store: store);
        // The first host is not disposed yet, so these values come from what was written during
        // the match and not from a flush on quitting.
        Assert.Equal(int.Parse(shownBest), again.Find<ScoreHandler>().getHighScore());
        Assert.Equal(120, again.Find<ScoreHandler>().getPlayerCoins());
    }

    [Fact]
    public void A_damaged_preferences_file_is_kept_aside_and_the_game_starts_from_the_defaults()
    {
        using var temp = new TempFolder("kc-flow-");
        var dir = temp.Path;
        var path = Path.Combine(dir, "prefs.json");
        // The text starts like a real file with 5 coins and then breaks off, so the 0 coins
        // expected below show that nothing is salvaged from the readable part.
        var garbage = "{\"PLAYER_COINS_KEY\": 5\u0000\u0001 not json at all";
        File.WriteAllText(path, garbage);
        using var log = Log.Capture();
        var store = new FilePreferenceStore(path);
        using var host = HeadlessHost.Create(seed: 51, store: store);

        Assert.Single(log.Errors);
        Assert.Contains("damaged", log.Errors[0]);
        Assert.NotNull(store.DamagedCopyPath);
        // The copy must hold the damaged text unchanged, because the next save writes a new file
        // at the old path.
        Assert.Equal(garbage, File.ReadAllText(store.DamagedCopyPath!));
        Assert.Equal(0, host.Find<ScoreHandler>().getPlayerCoins());
        Assert.Equal(STATE.NOT_READY, State(host));

        StartMatch(host);
        Punch(host, 3);
        LoseByWrongGlove(host);
        Assert.Equal(3, new FilePreferenceStore(path).GetInt("GLOBAL_HIGHSCORE_KEY"));
        // Still the one error from loading: playing and saving over the damaged path adds none.
        Assert.Single(log.Errors);
        NoHookThrew(host);
    }

    [Fact]
    public void A_missing_skin_bundle_selected_at_start_logs_and_the_match_still_plays()
    {
        using var copy = CopyAssetsWithout("ninja");
        var assets = copy.Path;
        var store = new MemoryPreferenceStore();
        store.SetInt("SELECTED_SKIN_KEY", (int)UtilsKestrun.SKINS.NINJA);
        // Capturing has to start before the host is created, since the selected skin is loaded
        // during creation.
        using var log = Log.Capture();
        using var host = HeadlessHost.Create(seed: 61, store: store, assetsDir: assets);
        Assert.Contains($"Failed to load Sprites! {Path.Combine(assets, "skins", "ninja")}: the file is missing or cannot be read", log.Errors);
        // Nothing was loaded before, so the column wears the default skin rather than nothing.
        Assert.All(host.Find<EnemyManager>().enemies, e =>
            Assert.StartsWith("boxer_", e.Object.GetComponent<SpriteRenderer>()!.Sprite!.Name));

        StartMatch(host);
        Punch(host, 3);
        LoseByWrongGlove(host);
        Assert.Equal("3", host.Refs.goScore.Text);
        // The score is booked under the selected skin even though the column is drawn with the
        // default one.
        Assert.Equal(3, store.GetInt("NINJA_SKIN_SCORE_KEY"));
        NoHookThrew(host);
    }

    [Fact]
    public void A_missing_skin_bundle_chosen_later_keeps_the_sprites_the_column_had()
    {
        using var copy = CopyAssetsWithout("ninja");
        var assets = copy.Path;
        var store = new MemoryPreferenceStore();
        using var host = HeadlessHost.Create(seed: 62, store: store, assetsDir: assets);
        var column = host.Find<EnemyManager>();
        // Kept as a reference so the checks below can tell the very same sprite from an equal one
        // loaded again.
        var boxerIdle = column.enemySpriteRed_Idle;
        Assert.NotNull(boxerIdle);

        using var log = Log.Capture();
        // What the skins screen does when the player confirms a skin.
        PlayerPrefsManager.setSelectedSkin((int)UtilsKestrun.SKINS.NINJA);
        column.OnSkinConfirmed();
        Assert.Equal(new[] { $"Failed to load Sprites! {Path.Combine(assets, "skins", "ninja")}: the file is missing or cannot be read" }, log.Errors);
        Assert.Same(boxerIdle, column.enemySpriteRed_Idle);
        // The enemies hold their own sprite references, so they are checked as well as the manager
        // that hands out the column.
        Assert.All(column.enemies, e => Assert.Same(boxerIdle, e.enemySpriteRed_Idle));

        StartMatch(host);
        Punch(host, 2);
        Assert.NotNull(Front(host).m_spriteRenderer.Sprite);
        LoseByWrongGlove(host);
        Assert.Equal("2", host.Refs.goScore.Text);
        NoHookThrew(host);
    }

    /// <summary>
    /// Copies the whole default data folder into a temporary one and then removes a single skin
    /// bundle, so the shared assets stay untouched. The caller owns the returned folder and
    /// disposes it. The bundle name must match a file under skins, because File.Delete says nothing
    /// when there is no such file.
    /// </summary>
    private static TempFolder CopyAssetsWithout(string bundle)
    {
        var source = KnockoutColumn.Engine.Data.DataDirectory.FindDefault().Root;
        var target = new TempFolder("kc-assets-");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = target.File(Path.GetRelativePath(source, file));
            // File.Copy does not create folders, so each file's parent is made first; creating one
            // that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        File.Delete(target.File("skins", bundle));
        return target;
    }
}
