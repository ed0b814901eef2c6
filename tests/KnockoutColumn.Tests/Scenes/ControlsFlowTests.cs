/*
 * Drives matches through the input map with one kind of control at a time and follows the focus,
 * the score and the game state. A named set of bindings says which key or button moves the focus,
 * presses, pauses and punches, and the long test runs the same script with each set, from the menu
 * through a pause and a loss to the rematch. The other tests cover the pointer: it shows no focus,
 * and the drawn pause button alone decides where a tap on the floor does not punch.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using static KnockoutColumn.Game.Match.GameStateHandler;
using static KnockoutColumn.Tests.Scenes.FlowKit;

namespace KnockoutColumn.Tests.Scenes;

/// <summary>Whole matches played with a gamepad alone and with the keyboard alone, through the input map.</summary>
public class ControlsFlowTests
{
    /// <summary>What one player holds: the bindings they use for each action.</summary>
    private sealed record Controls(InputBinding Next, InputBinding Press, InputBinding Pause, InputBinding[] Left, InputBinding[] Right);

    /// <summary>
    /// Sets with several gloves for a side let the long test take them in turn. An unknown name
    /// throws, so a mistyped case fails instead of playing with nothing.
    /// </summary>
    private static Controls For(string player) => player switch
    {
        "gamepad" => new Controls(GamepadButton.DPadDown, GamepadButton.A, GamepadButton.Start,
            new InputBinding[] { GamepadButton.LeftShoulder, GamepadButton.X, GamepadButton.DPadLeft },
            new InputBinding[] { GamepadButton.RightShoulder, GamepadButton.B, GamepadButton.DPadRight }),
        "stick" => new Controls(GamepadButton.LeftStickDown, GamepadButton.A, GamepadButton.Start,
            new InputBinding[] { GamepadButton.X }, new InputBinding[] { GamepadButton.B }),
        "keys" => new Controls(Key.Tab, Key.Space, Key.Escape,
            new InputBinding[] { Key.A, Key.Left }, new InputBinding[] { Key.D, Key.Right }),
        "keys enter" => new Controls(Key.Down, Key.Enter, Key.Escape,
            new InputBinding[] { Key.A }, new InputBinding[] { Key.D }),
        _ => throw new ArgumentOutOfRangeException(nameof(player)),
    };

    /// <summary>
    /// A binding holds either a key or a gamepad button, and Key.None marks the second. Input acts
    /// on release, and the step afterwards lets the game handle it before the caller looks at the
    /// result.
    /// </summary>
    private static void Use(HeadlessHost host, InputBinding b)
    {
        if (b.Key != Key.None) host.ReleaseKey(b.Key); else host.ReleaseButton(b.Button);
        host.Step();
    }

    /// <summary>
    /// Gives "none" when no widget has the focus, so tests can compare names without a null case.
    /// </summary>
    private static string Focused(HeadlessHost host) =>
        host.Runtime.GetSystem<UiSystem>().FocusedWidget?.Object.Name ?? "none";

    [Theory]
    [InlineData("gamepad")]
    [InlineData("stick")]
    [InlineData("keys")]
    [InlineData("keys enter")]
    public void A_match_is_played_start_to_rematch_without_the_pointer(string player)
    {
        var c = For(player);
        using var host = HeadlessHost.Create(seed: 41);
        var gui = host.Find<GUI_Handler>();
        var score = host.Find<ScoreHandler>();
        Assert.Equal("none", Focused(host));

        // The menu: move the focus on to the play button (the corner buttons come first), press it.
        for (var i = 0; i < 6 && Focused(host) != "Start Button"; i++) Use(host, c.Next);
        Assert.Equal("Start Button", Focused(host));
        Use(host, c.Press);
        Assert.True(host.StepUntil(() => State(host) == STATE.READY, 1f), "the match never became READY");

        for (var i = 0; i < 9; i++)
        {
            var gloves = Front(host).getType() == Enemy.ENEMY_TYPE.RED ? c.Left : c.Right;
            // The opponent decides the side and i the binding within it: with three gloves, punch
            // 4 uses index 1.
            Use(host, gloves[i % gloves.Length]);
            host.StepSeconds(0.1f);
        }
        Assert.Equal(9, score.getCurrentScore());

        // Pause; the first press shows where the focus is, the second resumes.
        Use(host, c.Pause);
        Assert.Equal(STATE.PAUSE, State(host));
        Use(host, c.Press);
        Assert.Equal("Resume Button", Focused(host));
        Assert.Equal(STATE.PAUSE, State(host));
        Use(host, c.Press);
        Assert.False(gui.Pause_UI!.ActiveSelf);
        // The panel closes at once, but the state is read a little later, when play has gone on.
        host.StepSeconds(0.2f);
        Assert.Equal(STATE.GAMEPLAY, State(host));

        // The wrong glove loses; then on to the rematch from the game-over panel.
        Use(host, Front(host).getType() == Enemy.ENEMY_TYPE.RED ? c.Right[0] : c.Left[0]);
        Assert.Equal(STATE.GAMEOVER, State(host));
        Assert.Equal(9, score.getCurrentScore());
        // The state is GAMEOVER right after the wrong punch, while the panel may take up to 3
        // seconds to appear, so the focus is moved only after it shows.
        Assert.True(host.StepUntil(() => gui.GameOver_UI!.ActiveSelf, 3f), "no game-over panel");
        for (var i = 0; i < 6 && Focused(host) != "Play Again Button"; i++) Use(host, c.Next);
        Assert.Equal("Play Again Button", Focused(host));
        Use(host, c.Press);
        Assert.False(gui.GameOver_UI!.ActiveSelf);
        Assert.True(host.StepUntil(() => State(host) == STATE.READY, 1f), "the rematch never became READY");
        // The rematch must start from zero and not carry on from the 9 points of the lost match.
        Assert.Equal(0, score.getCurrentScore());
        NoHookThrew(host);
    }

    [Fact]
    public void Pointer_players_never_see_a_focus()
    {
        using var host = HeadlessHost.Create(seed: 42);
        StartMatch(host);
        Punch(host, 4);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowPause)));
        Assert.True(host.Press(nameof(GUI_Handler.GUI_HidePause)));
        // Starting, punching, pausing and resuming must all leave the focus unset before the first
        // key is used.
        Assert.Equal("none", Focused(host));
        // Keys leave it on one button; a click anywhere clears it again.
        host.ReleaseKey(Key.Down);
        host.Step();
        Assert.Equal("Pause Button", Focused(host));
        host.TapRight();
        host.Step();
        Assert.Equal("none", Focused(host));
    }

    // Around the pause button the player sees (470..610 × 1770..1910 on the canvas): on it a release
    // pauses and punches nothing; just beside it, even where the old fixed strip reached, it punches.
    [Theory]
    [InlineData(540, 1840, "")]
    [InlineData(470, 1770, "")]
    [InlineData(610, 1910, "")]
    [InlineData(469, 1840, "LEFT")]
    [InlineData(611, 1840, "RIGHT")]
    [InlineData(540, 1769, "RIGHT")]
    [InlineData(450, 1800, "LEFT")]
    public void The_pause_button_as_drawn_is_the_only_part_of_the_floor_that_takes_no_punch(float x, float y, string expected)
    {
        using var host = HeadlessHost.Create(seed: 43);
        StartMatch(host);
        var input = host.Find<InputHandler>();
        var drawn = host.Runtime.FindObject("Pause Button")!.GetComponent<Image>()!;
        Assert.Same(drawn.Object, input.pauseButton.Object);
        // The rectangle spans 470 to 610 across and 1770 to 1910 down, the bounds the cases probe:
        // x 469 and 611 and y 1769 lie one unit outside, and the corners themselves still count as
        // the button.
        Assert.Equal(new RectF(470, 1770, 140, 140), drawn.Rect);
        var taps = new List<InputHandler.Sides>();
        // The handler is attached after the match has started, so taps collects only what the tap
        // below causes.
        input.onTapRegistered += taps.Add;

        host.Tap(new Vector2(x, y));
        host.Step();
        // No punch joins to an empty string and one gives its side's name; a tap that punched
        // twice would give two names and fail.
        Assert.Equal(expected, string.Join(",", taps));
        // Pause and punch exclude each other: the game is paused exactly in the cases where no
        // side is expected.
        Assert.Equal(expected == "", State(host) == STATE.PAUSE);
        NoHookThrew(host);
    }
}
