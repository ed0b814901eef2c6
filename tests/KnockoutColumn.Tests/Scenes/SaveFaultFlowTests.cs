/*
 * Plays whole matches on a headless host while saving fails or is deferred, and checks what
 * reaches the player and the disk. One case uses a store that throws on save, one puts a folder
 * where the preferences file belongs, and one uses a write-behind file store. FlowKit starts,
 * plays and loses each match. Values that must be on disk are read through a second
 * FilePreferenceStore on the same path, so the first store's memory cannot answer for the file.
 */
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Tests.Scenes;

public class SaveFaultFlowTests
{
    /// <summary>A store whose every save throws, as a broken platform store might.</summary>
    private sealed class ThrowingStore : IPreferenceStore
    {
        /// <summary>
        /// Reads and writes go through to this memory store, so a value set before a failed save
        /// can still be read back.
        /// </summary>
        private readonly MemoryPreferenceStore inner = new();
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Save() => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_save_that_throws_during_a_record_knock_out_never_stops_the_match_reaching_game_over()
    {
        using var cap = Log.Capture();
        using var host = HeadlessHost.Create(store: new ThrowingStore());
        FlowKit.StartMatch(host);
        FlowKit.Punch(host, 3);
        // The best is already 3 while the match is still running, so the throwing save has been
        // met before the losing punch.
        Assert.Equal(3, host.Find<ScoreHandler>().getHighScore());
        FlowKit.LoseByWrongGlove(host);
        FlowKit.NoHookThrew(host);
        // The write itself went through; only the save after it failed, so the value is held in
        // memory and the failure shows up as a logged error.
        Assert.Equal(3, host.Store.GetInt("GLOBAL_HIGHSCORE_KEY"));
        Assert.Contains(cap.Errors, e => e.Contains("could not be saved"));
    }

    [Fact]
    public void While_saves_fail_the_menu_and_the_game_over_panel_say_so_and_the_notice_goes_once_saves_work()
    {
        using var temp = new TempFolder("kc-savefault-");
        var dir = temp.Path;
        var prefs = Path.Combine(dir, "prefs.json");
        Directory.CreateDirectory(prefs); // a folder where the file should be
        using var cap = Log.Capture();
        using var host = HeadlessHost.Create(store: new FilePreferenceStore(prefs));
        FlowKit.StartMatch(host);
        FlowKit.Punch(host, 2);
        FlowKit.LoseByWrongGlove(host);
        host.Step();

        // The game-over panel and the menu laid out behind it.
        var shown = host.FindAll<SaveFailedNotice>().Where(n => n.lblNotice!.Object.ActiveInHierarchy).ToList();
        // Sorting the names keeps the check independent of the order in which the notices are
        // found.
        Assert.Equal(new[] { "GameOver_UI", "MainMenu_UI" }, shown.Select(n => n.Object.Name).Order());
        foreach (var n in shown)
        {
            Assert.Equal(SaveFailedNotice.Text($"{prefs} is a folder"), n.lblNotice!.Text);
            Assert.StartsWith("Progress is not being saved: ", n.lblNotice.Text);
        }

        // With the folder gone the path can be written again. A plain Directory.Delete also throws
        // if anything had been put inside it.
        Directory.Delete(prefs);
        FlowKit.StartMatch(host);
        FlowKit.Punch(host, 3);
        FlowKit.LoseByWrongGlove(host);
        host.Step();
        Assert.DoesNotContain(host.FindAll<SaveFailedNotice>(), n => n.lblNotice!.Object.ActiveInHierarchy);
        // The first match left a best of 2 in memory only, so 3 on disk comes from the second
        // match.
        Assert.Equal(3, new FilePreferenceStore(prefs).GetInt("GLOBAL_HIGHSCORE_KEY"));
    }

    [Fact]
    public void With_saves_off_the_frame_loop_pause_and_quit_still_put_every_change_on_disk_at_once()
    {
        using var temp = new TempFolder("kc-writebehind-");
        var dir = temp.File("data");
        var prefs = Path.Combine(dir, "prefs.json");
        using var store = new FilePreferenceStore(prefs, writeBehind: true);
        var best = 0;
        // The host gets its own block so that it is disposed while the store is still open; the
        // checks after it then see what quitting flushed, not what disposing the store would.
        using (var host = HeadlessHost.Create(store: store))
        {
            FlowKit.StartMatch(host);
            FlowKit.Punch(host, 4);
            Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowPause)));
            // The pause frame flushed synchronously: nothing is left for the writer.
            Assert.False(store.HasUnsavedChanges);
            Assert.Equal(4, new FilePreferenceStore(prefs).GetInt("GLOBAL_HIGHSCORE_KEY"));

            Assert.True(host.Press(nameof(GUI_Handler.GUI_HidePause)));
            FlowKit.Punch(host, 3);
            best = host.Find<ScoreHandler>().getHighScore();
            Assert.True(best > 4);
        }
        // Quitting flushed too.
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(best, new FilePreferenceStore(prefs).GetInt("GLOBAL_HIGHSCORE_KEY"));
    }
}
