/*
 * Exercises the stored control bindings against an in-memory preference store. Each start of the
 * game is imitated by Fresh, which makes new bindings and loads them from whatever the store
 * holds, so calling it twice on one store shows what survives a restart. The tests cover a binding
 * that is kept, one refused because another action holds it, a full reset, and stored values that
 * cannot be used. The keyboard and gamepad halves of an action have separate preference keys, so
 * each half is stored, and falls back, on its own.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Tests.Hosting;

/// <summary>The player's bindings as stored: read back, refused when taken, damaged ones falling back to the defaults.</summary>
public sealed class ControlBindingsTests
{
    /// <summary>
    /// Load has to run before the bindings are handed out, since that is when stored values are
    /// applied. The caller gets the bindings as well, to see the effect and not just the outcome of
    /// a call.
    /// </summary>
    private static ControlBindings Fresh(IPreferenceStore store, out InputBindings bindings)
    {
        bindings = new InputBindings();
        var controls = new ControlBindings(bindings, store);
        controls.Load();
        return controls;
    }

    [Fact]
    public void A_binding_made_is_read_back_by_the_next_start_and_only_that_half_changes()
    {
        var store = new MemoryPreferenceStore();
        var controls = Fresh(store, out _);
        Assert.Equal(ControlBindings.Outcome.Bound, controls.Bind(InputMap.LeftGlove, Key.Q, out _));
        Assert.Equal(ControlBindings.Outcome.Bound, controls.Bind(InputMap.LeftGlove, GamepadButton.Y, out _));
        // Binding the same key again is neither a success nor a clash with itself; it has an
        // outcome of its own.
        Assert.Equal(ControlBindings.Outcome.Unchanged, controls.Bind(InputMap.LeftGlove, Key.Q, out _));
        Assert.Equal("Q", store.GetString(ControlBindings.PreferenceKey("LEFT_GLOVE", InputDevice.Keyboard)));
        Assert.Equal("Y", store.GetString(ControlBindings.PreferenceKey("LEFT_GLOVE", InputDevice.Gamepad)));

        // Capture begins before the second load, so the empty list shows that values written by
        // Bind are read back without complaint.
        using var log = Log.Capture();
        Fresh(store, out var next);
        Assert.Empty(log.Warnings);
        // The order counts in this comparison: the keyboard half comes first, then the gamepad
        // half.
        Assert.Equal(new InputBinding[] { Key.Q, GamepadButton.Y }, next.Of(InputMap.LeftGlove));
        Assert.Equal(InputMap.RightGlove.Bindings, next.Of(InputMap.RightGlove));
    }

    // A key or button another action holds, on either device, the developer options' key too.
    [Theory]
    [InlineData("Right", "Right glove")]
    [InlineData("Escape", "Pause / back")]
    [InlineData("F12", "Developer options (--dev)")]
    [InlineData("pad:A", "Press the focused button")]
    [InlineData("pad:DPadDown", "Focus the next button")]
    public void A_binding_another_action_uses_is_refused_and_nothing_is_stored(string taken, string holderName)
    {
        var store = new MemoryPreferenceStore();
        var controls = Fresh(store, out var bindings);
        // The prefix chooses the enum: "pad:A" becomes GamepadButton.A, while "F12" becomes
        // Key.F12. Either converts to an InputBinding that knows its device, which the last
        // assertion uses to pick the preference key.
        InputBinding b = taken.StartsWith("pad:", StringComparison.Ordinal) ? Enum.Parse<GamepadButton>(taken[4..]) : Enum.Parse<Key>(taken);
        Assert.Equal(ControlBindings.Outcome.Refused, controls.Bind(InputMap.LeftGlove, b, out var holder));
        // The refusal also names the action that holds the binding, so a caller can say what is in
        // the way.
        Assert.Equal(holderName, holder!.Name);
        Assert.True(bindings.IsDefault(InputMap.LeftGlove));
        Assert.False(store.HasKey(ControlBindings.PreferenceKey("LEFT_GLOVE", b.Device)));
    }

    [Fact]
    public void Reset_brings_every_default_back_and_removes_what_was_stored()
    {
        var store = new MemoryPreferenceStore();
        var controls = Fresh(store, out var bindings);
        controls.Bind(InputMap.LeftGlove, Key.Q, out _);
        controls.Bind(InputMap.PauseOrBack, GamepadButton.Back, out _);
        // The key the glove gave up is free for another action now.
        Assert.Equal(ControlBindings.Outcome.Bound, controls.Bind(InputMap.Fullscreen, Key.A, out _));
        controls.ResetAll();
        // Goes through all the rebindable actions and both halves, not just the three changed
        // above, so a reset that missed one or left a key in the store would be found.
        foreach (var (id, action) in InputMap.Rebindable)
        {
            Assert.Equal(action.Bindings, bindings.Of(action));
            Assert.False(store.HasKey(ControlBindings.PreferenceKey(id, InputDevice.Keyboard)));
            Assert.False(store.HasKey(ControlBindings.PreferenceKey(id, InputDevice.Gamepad)));
        }
    }

    // What a hand edit or a damaged file can leave; each costs one warning and that half keeps its defaults.
    [Theory]
    [InlineData("LEFT_GLOVE", "keys", "Banana")]
    [InlineData("LEFT_GLOVE", "keys", "")]
    [InlineData("LEFT_GLOVE", "keys", "5")]
    [InlineData("LEFT_GLOVE", "keys", "Q,Q")]
    [InlineData("LEFT_GLOVE", "keys", "q")]
    [InlineData("LEFT_GLOVE", "keys", "None")]
    [InlineData("LEFT_GLOVE", "keys", "LeftShoulder")]
    [InlineData("LEFT_GLOVE", "pad", "Q")]
    [InlineData("LEFT_GLOVE", "pad", "Y,,B")]
    [InlineData("PRESS", "keys", "A,B,C,E,F,G,H,I,J")]
    [InlineData("RIGHT_GLOVE", "keys", "Escape")]
    [InlineData("FOCUS_NEXT", "pad", "Start")]
    [InlineData("FULLSCREEN", "keys", "int")]
    public void A_damaged_stored_binding_falls_back_to_the_default_with_one_line(string id, string half, string stored)
    {
        var device = half == "keys" ? InputDevice.Keyboard : InputDevice.Gamepad;
        var key = ControlBindings.PreferenceKey(id, device);
        var store = new MemoryPreferenceStore();
        // "int" is a marker of this test, not a stored text: it puts a number under a key that
        // normally holds a string, to cover a value of the wrong type.
        if (stored == "int") store.SetInt(key, 7); else store.SetString(key, stored);
        // A good binding beside it is still read.
        store.SetString(ControlBindings.PreferenceKey("FOCUS_PREVIOUS", InputDevice.Keyboard), "W");

        using var log = Log.Capture();
        Fresh(store, out var bindings);
        // Exactly one warning is allowed, so the good binding stored beside the damaged one must
        // not add its own. "RIGHT_GLOVE" with "Escape" shows that a correctly spelt key still
        // counts as damaged when another action holds it.
        var line = Assert.Single(log.Warnings);
        Assert.Contains(key, line);
        var action = InputMap.Rebindable.First(r => r.Id == id).Action;
        // Only the damaged half is compared, using the defaults of that same device.
        Assert.Equal(action.Bindings.Where(b => b.Device == device), bindings.Of(action, device));
        // W shows that loading carried on past the damaged entry and did not drop every stored
        // binding.
        Assert.Equal(new InputBinding[] { Key.W }, bindings.Of(InputMap.FocusPrevious, InputDevice.Keyboard));
    }
}
