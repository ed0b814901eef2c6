/*
 * Drives the controls page through its own buttons and then proves the result in play, in the
 * prompts or in the preference store. Rebinding takes two steps: pressing a cell starts a capture,
 * and the next input from that device is bound, refused because another action has it, or, for
 * Esc, taken as a cancel. The helpers open and close the pages and perform such a rebind, while
 * the tests judge the outcome from the page's message, its cell captions and the live bindings.
 * Captions and hints are compared as sprite tags, such as key_Q or pad_Y.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Scenes;
using static KnockoutColumn.Game.Match.GameStateHandler;
using static KnockoutColumn.Tests.Scenes.FlowKit;

namespace KnockoutColumn.Tests.Scenes;

/// <summary>The controls page as a player uses it: rebinding, refusals, cancelling, the defaults back, and the prompts.</summary>
public class RebindFlowTests
{
    /// <summary>
    /// Walks through settings and more settings because the controls page sits on top of them.
    /// Callers that close it again have the same layers to undo in reverse.
    /// </summary>
    private static ControlsPage OpenControls(HeadlessHost host)
    {
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenMoreSettings)));
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenControls)));
        var page = host.Refs.guiHandler.controlsPage!;
        Assert.True(page.IsOpen);
        return page;
    }

    /// <summary>
    /// Three presses for the three pages OpenControls opened, with a step after each so that one
    /// press closes one page. This needs Esc to be bound to pause / back still.
    /// </summary>
    private static void CloseAll(HeadlessHost host)
    {
        // Pause / back closes the pages one by one, the controls page first.
        for (var i = 0; i < 3; i++) { host.ReleaseKey(Key.Escape); host.Step(); }
        Assert.False(host.Refs.guiHandler.Settings_Popup!.ActiveSelf);
    }

    /// <summary>
    /// The cell is chosen by the binding's own device, so a key goes to the keyboard cell and a
    /// button to the gamepad cell. It doesn't assert that the binding was accepted, since some
    /// tests expect a refusal.
    /// </summary>
    private static void Rebind(HeadlessHost host, string id, InputBinding b)
    {
        Assert.True(host.Press(ControlsSceneBuilder.CellOperation(id, b.Device)));
        if (b.Device == InputDevice.Keyboard) host.ReleaseKey(b.Key); else host.ReleaseButton(b.Button);
        host.Step();
    }

    /// <summary>
    /// Single makes a missing or doubled cell fail here instead of comparing the wrong caption.
    /// </summary>
    private static string Cell(ControlsPage page, string id, InputDevice device) =>
        page.cells.Single(c => c.Id == id && c.Device == device).Caption.Text;

    /// <summary>Knocks out opponents with the given gloves; returns the score.</summary>
    private static int PlayWith(HeadlessHost host, InputBinding left, InputBinding right, int punches)
    {
        StartMatch(host);
        for (var i = 0; i < punches; i++)
        {
            // Uses the given bindings where FlowKit's Punch would send the Left and Right keys or
            // touches. RED takes the left glove and any other type the right.
            var b = Front(host).getType() == Enemy.ENEMY_TYPE.RED ? left : right;
            if (b.Device == InputDevice.Keyboard) host.ReleaseKey(b.Key); else host.ReleaseButton(b.Button);
            host.StepSeconds(0.1f);
        }
        // Catches only a wrong glove. An input that is bound to nothing leaves the score short, so
        // callers compare the returned score with the number of punches.
        Assert.NotEqual(STATE.GAMEOVER, State(host));
        return host.Find<ScoreHandler>().getCurrentScore();
    }

    [Fact]
    public void The_left_glove_bound_to_a_new_key_and_button_plays_a_match_and_is_kept_after_a_restart()
    {
        using var files = new TempFolder("kc-rebind-");
        var prefs = files.File("prefs.json");
        // The block ends before the second store opens the same path, so what the second host
        // knows about the bindings can only come from the file.
        using (var store = new FilePreferenceStore(prefs))
        using (var host = HeadlessHost.Create(seed: 61, store: store))
        {
            var page = OpenControls(host);
            Rebind(host, "LEFT_GLOVE", Key.Q);
            Assert.Contains("key_Q", Cell(page, "LEFT_GLOVE", InputDevice.Keyboard));
            // A rebind replaces the key and does not add a second one beside it.
            Assert.DoesNotContain("key_Left", Cell(page, "LEFT_GLOVE", InputDevice.Keyboard));
            Rebind(host, "LEFT_GLOVE", GamepadButton.Y);
            Assert.Equal("<sprite name=\"pad_Y\">", Cell(page, "LEFT_GLOVE", InputDevice.Gamepad));
            Assert.Contains("Left glove", page.Message);
            CloseAll(host);

            // The old keys punch no more: Left on a red opponent is just no punch.
            StartMatch(host);
            host.ReleaseKey(Key.Left);
            host.StepSeconds(0.1f);
            Assert.Equal(0, host.Find<ScoreHandler>().getCurrentScore());
            Assert.NotEqual(STATE.GAMEOVER, State(host));
            // The unbound key left the match running, so it is ended through the pause panel
            // before PlayWith starts another from the menu.
            Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowPause)));
            Assert.True(host.Press(nameof(GUI_Handler.GUI_GoBackToMenu)));
            host.StepSeconds(1f);

            // Only the left glove was changed; the right one still answers to its default key.
            Assert.Equal(8, PlayWith(host, Key.Q, Key.Right, 8));
            NoHookThrew(host);
        }

        using (var store = new FilePreferenceStore(prefs))
        using (var host = HeadlessHost.Create(seed: 62, store: store))
        {
            var bindings = host.Runtime.Input.Bindings;
            // The list must match exactly, one key and one button, so a default that came back on
            // loading would fail.
            Assert.Equal(new InputBinding[] { Key.Q, GamepadButton.Y }, bindings.Of(InputMap.LeftGlove));
            // Y is the restored binding, while B was not bound by this test and so has to work as
            // a default of the right glove.
            Assert.Equal(6, PlayWith(host, GamepadButton.Y, GamepadButton.B, 6));
            NoHookThrew(host);
        }
    }

    [Fact]
    public void A_taken_key_is_refused_Esc_cancels_and_the_defaults_come_back()
    {
        using var host = HeadlessHost.Create(seed: 63);
        var page = OpenControls(host);
        var ui = host.Runtime.GetSystem<UiSystem>();
        Rebind(host, "LEFT_GLOVE", Key.Q);

        // Q is the left glove's now: the right glove may not have it, and nothing changes.
        ui.SetFocus(null);
        Rebind(host, "RIGHT_GLOVE", Key.Q);
        Assert.Contains("already used by Left glove", page.Message);
        Assert.Contains("key_Right", Cell(page, "RIGHT_GLOVE", InputDevice.Keyboard));
        // Down, taken by the focus, neither rebinds nor moves the focus while it is captured.
        Rebind(host, "RIGHT_GLOVE", Key.Down);
        // Down belongs to moving the focus, so it is refused like a key of another glove, and the
        // refusal also ends the capture.
        Assert.Contains("already used by Next button", page.Message);
        Assert.Null(ui.FocusedWidget);
        Assert.Null(page.Capturing);

        // Esc cancels the capture and leaves the page open.
        Assert.True(host.Press(ControlsSceneBuilder.CellOperation("PRESS", InputDevice.Gamepad)));
        Assert.NotNull(page.Capturing);
        host.ReleaseKey(Key.Escape);
        host.Step();
        Assert.Null(page.Capturing);
        Assert.True(page.IsOpen);
        Assert.Equal("Nothing was changed.", page.Message);
        Assert.Contains("pad_A", Cell(page, "PRESS", InputDevice.Gamepad));
        // The next Esc is pause / back again: it closes the page.
        host.ReleaseKey(Key.Escape);
        host.Step();
        Assert.False(page.IsOpen);

        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenControls)));
        Assert.True(host.Press(ControlsSceneBuilder.ResetOperation));
        // Compared with the defaults in the input map itself, so the test keeps holding if those
        // are changed.
        Assert.Equal(InputMap.LeftGlove.Bindings, host.Runtime.Input.Bindings.Of(InputMap.LeftGlove));
        Assert.Contains("key_Left", Cell(page, "LEFT_GLOVE", InputDevice.Keyboard));
        // The reset removes the stored entry and does not save the default in its place.
        Assert.False(host.Store.HasKey(ControlBindings.PreferenceKey("LEFT_GLOVE", InputDevice.Keyboard)));
        NoHookThrew(host);
    }

    [Fact]
    public void The_hints_name_the_bindings_of_the_device_used_last()
    {
        using var host = HeadlessHost.Create(seed: 64);
        // The same label is read throughout, so the later checks show the text being updated in
        // place when the device or a binding changes.
        var hint = host.Runtime.FindObject("Controls Hint")!.GetComponent<Label>()!;
        Assert.Equal("<sprite name=\"key_Left\"> RED    <sprite name=\"key_Right\"> BLUE", hint.Text);

        // A gamepad button (the focus moving up) turns every prompt to the pad's glyphs.
        host.ReleaseButton(GamepadButton.DPadUp);
        host.Step();
        Assert.Equal("<sprite name=\"pad_LeftShoulder\"> RED    <sprite name=\"pad_RightShoulder\"> BLUE", hint.Text);

        var page = OpenControls(host);
        // A gamepad binding made while the gamepad was the device used last, so the hint has to
        // change without another device switch.
        Rebind(host, "RIGHT_GLOVE", GamepadButton.RightTrigger);
        Rebind(host, "PAUSE_BACK", GamepadButton.Back);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_CloseControls)));
        Assert.Contains("pad_RightTrigger", hint.Text);

        // The pause panel's hint: the resume button as bound.
        host.Press(nameof(GUI_Handler.GUI_CloseMoreSettings));
        host.Press(nameof(GUI_Handler.GUI_CloseSettings));
        StartMatch(host);
        host.ReleaseButton(GamepadButton.Back);
        host.Step();
        Assert.Equal(STATE.PAUSE, State(host));
        var resume = host.Runtime.FindObject("Resume Hint")!.GetComponent<Label>()!;
        Assert.Equal("<sprite name=\"pad_Back\"> RESUME", resume.Text);
        // Space does not resume here; as a keyboard key it only turns the prompts back. The
        // keyboard side of pause / back was not rebound, so the hint names Escape.
        host.ReleaseKey(Key.Space);
        host.Step();
        Assert.Equal("<sprite name=\"key_Escape\"> RESUME", resume.Text);
        Assert.False(page.IsOpen);
        NoHookThrew(host);
    }

    [Fact]
    public void A_letter_bound_to_pause_back_is_typed_into_the_code_field_and_does_not_close_it()
    {
        using var host = HeadlessHost.Create(seed: 65);
        OpenControls(host);
        Rebind(host, "PAUSE_BACK", Key.Q);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_CloseControls)));
        Assert.True(host.Press(nameof(GUI_Handler.GUI_CloseMoreSettings)));
        Assert.True(host.Press(nameof(Game.Economy.PromoCodesHandler.GUI_ShowRedeemCodeSection)));
        var promo = host.Find<Game.Economy.PromoCodesHandler>();
        // Opening the section has to put the focus in the code field, as the typing below depends
        // on it.
        Assert.NotNull(host.Runtime.GetSystem<UiSystem>().FocusedField);

        // A real keystroke gives both a character and a key, so both are sent: the character must
        // reach the field and the key must not act as pause / back.
        host.Type("q");
        host.ReleaseKey(Key.Q);
        host.Step();
        Assert.True(promo.redeemCodeSection!.ActiveSelf);
        Assert.Equal("Q", promo.redeemCodeText!.Text.ToUpperInvariant());

        // Without the field's typing, Q is pause / back again: the section closes, then the settings.
        host.Runtime.GetSystem<UiSystem>().Focus(null);
        host.ReleaseKey(Key.Q);
        host.Step();
        Assert.False(promo.redeemCodeSection.ActiveSelf);
        // One press closes one layer: the section is gone but the settings popup stays open.
        Assert.True(host.Refs.guiHandler.Settings_Popup!.ActiveSelf);
        NoHookThrew(host);
    }

    [Fact]
    public void With_the_gamepad_alone_the_focus_reaches_a_cell_and_its_press_captures_the_next_button()
    {
        using var host = HeadlessHost.Create(seed: 66);
        var page = OpenControls(host);
        var ui = host.Runtime.GetSystem<UiSystem>();
        // Stops as soon as the cell has the focus and gives up after six presses, so a broken
        // focus order fails on the next check and does not loop forever.
        for (var i = 0; i < 6 && ui.FocusedWidget?.Object.Name != "LEFT_GLOVE Pad"; i++) { host.ReleaseButton(GamepadButton.DPadDown); host.Step(); }
        Assert.Equal("LEFT_GLOVE Pad", ui.FocusedWidget?.Object.Name);
        host.ReleaseButton(GamepadButton.A);
        host.Step();
        Assert.NotNull(page.Capturing);
        // The button taken neither moves the focus nor presses what it lands on.
        host.ReleaseButton(GamepadButton.DPadDown);
        host.Step();
        Assert.Contains("already used by Next button", page.Message);
        Assert.Equal("LEFT_GLOVE Pad", ui.FocusedWidget?.Object.Name);
        // The refusal ended the first capture, so the cell has to be pressed again before Y can be
        // bound. That works only because the focus is still on it.
        host.ReleaseButton(GamepadButton.A);
        host.Step();
        host.ReleaseButton(GamepadButton.Y);
        host.Step();
        // Y alone is expected: the new button takes the place of the default gamepad bindings.
        Assert.Equal(new InputBinding[] { GamepadButton.Y }, host.Runtime.Input.Bindings.Of(InputMap.LeftGlove, InputDevice.Gamepad));
        Assert.Equal("LEFT_GLOVE Pad", ui.FocusedWidget?.Object.Name);
        NoHookThrew(host);
    }
}
