/*
 * Starts the main scene over a memory store and checks that the save slot is created when absent
 * and left untouched when it already holds a record.
 */
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Tests.Data;

public sealed class PlayGamesScriptTests
{
    [Fact]
    public void The_main_scene_makes_the_empty_save_slot_on_a_fresh_install()
    {
        var store = new MemoryPreferenceStore();
        using var host = HeadlessHost.Create(store: store);
        host.Step(2);
        Assert.Single(host.FindAll<PlayGamesScript>());
        Assert.True(store.HasKey("SAVE_FILE"));
        // The fallback "absent" tells a slot stored as empty text from one that was never written.
        Assert.Equal("", store.GetString("SAVE_FILE", "absent"));
    }

    [Fact]
    public void A_stored_save_record_is_left_as_it_is()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SAVE_FILE", "record");
        using var host = HeadlessHost.Create(store: store);
        host.Step(2);
        Assert.Equal("record", store.GetString("SAVE_FILE"));
    }
}
