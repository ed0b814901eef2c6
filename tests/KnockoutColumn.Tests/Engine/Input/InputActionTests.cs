/*
 * Tests two parts of input handling: InputAction, which ties a named action to several keys and
 * buttons and looks for their releases in an InputFrame, and GamepadEdges, which turns sampled pad
 * state into press and release events in such a frame. An action acts on release, so a frame of
 * presses alone does not trigger it. GamepadEdges remembers the last state per pad between
 * samples, so the order of the calls within a test matters, while each sample gets a new frame and
 * shows only its own changes.
 */
using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Input;

public class InputActionTests
{
    /// <summary>
    /// Left comes first on purpose for the tests: AddRelease below simulates the action through
    /// that key alone.
    /// </summary>
    private static readonly InputAction Jab = new("Jab", Key.Left, Key.A, GamepadButton.X);

    private static InputFrame Released(Key[] keys, GamepadButton[] buttons)
    {
        var f = new InputFrame();
        f.KeysReleased.AddRange(keys);
        f.ButtonsReleased.AddRange(buttons);
        return f;
    }

    [Theory]
    [InlineData(new[] { Key.Left }, new GamepadButton[0], 1)]
    [InlineData(new[] { Key.A }, new GamepadButton[0], 1)]
    [InlineData(new Key[0], new[] { GamepadButton.X }, 1)]
    [InlineData(new[] { Key.Left, Key.A }, new[] { GamepadButton.X }, 3)]
    [InlineData(new[] { Key.Right, Key.D }, new[] { GamepadButton.A, GamepadButton.B }, 0)]
    [InlineData(new Key[0], new GamepadButton[0], 0)]
    public void Each_released_binding_counts_once(Key[] keys, GamepadButton[] buttons, int expected)
    {
        var f = Released(keys, buttons);
        // The count adds up bindings: Left, A and X released in one frame give 3, and WasReleased
        // is true for any count above zero.
        Assert.Equal(expected, Jab.CountReleases(f));
        Assert.Equal(expected > 0, Jab.WasReleased(f));
    }

    [Fact]
    public void Pressed_and_held_bindings_are_not_releases()
    {
        var f = new InputFrame();
        f.KeysPressed.Add(Key.A);
        f.ButtonsPressed.Add(GamepadButton.X);
        Assert.False(Jab.WasReleased(f));
    }

    [Fact]
    public void The_runtime_reads_the_action_from_the_frame_snapshot()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var f = new InputFrame();
        // Only Left is added, not A or X, so one simulated release counts as one.
        Jab.AddRelease(f);
        Assert.Equal(new[] { Key.Left }, f.KeysReleased);
        rt.Step(1 / 60f, f);
        Assert.True(rt.Input.WasReleased(Jab));
        // An empty frame replaces the previous one, so a release is visible for a single step.
        rt.Step(1 / 60f, new InputFrame());
        Assert.False(rt.Input.WasReleased(Jab));
    }

    [Fact]
    public void A_gamepad_only_action_releases_its_button()
    {
        // With no key bound, AddRelease falls back to the button; an action with no binding at all
        // is refused by the constructor.
        var start = new InputAction("Start", GamepadButton.Start);
        var f = new InputFrame();
        start.AddRelease(f);
        Assert.Empty(f.KeysReleased);
        Assert.Equal(new[] { GamepadButton.Start }, f.ButtonsReleased);
        Assert.Throws<ArgumentException>(() => new InputAction("nothing"));
    }
}

public class GamepadEdgesTests
{
    /// <summary>
    /// Kept for the whole test so that held buttons are remembered; xUnit makes a new instance, and
    /// so a new state, for the next test.
    /// </summary>
    private readonly GamepadEdges edges = new();

    private InputFrame Sample(int pad, GamepadButton button, bool down, bool report = true)
    {
        var f = new InputFrame();
        edges.Sample(f, pad, button, down, report);
        return f;
    }

    [Fact]
    public void A_button_reports_its_press_and_its_release_once_however_long_it_is_held()
    {
        Assert.Equal(new[] { GamepadButton.A }, Sample(0, GamepadButton.A, true).ButtonsPressed);
        for (var i = 0; i < 3; i++)
        {
            var held = Sample(0, GamepadButton.A, true);
            Assert.Empty(held.ButtonsPressed);
            Assert.Empty(held.ButtonsReleased);
        }
        Assert.Equal(new[] { GamepadButton.A }, Sample(0, GamepadButton.A, false).ButtonsReleased);
        // A second sample with the button up is no change, so it reports nothing.
        Assert.Empty(Sample(0, GamepadButton.A, false).ButtonsReleased);
    }

    [Fact]
    public void Pads_are_followed_apart()
    {
        Sample(0, GamepadButton.B, true);
        // Pad 0 already holds B, yet pad 1 still reports its own press, and each pad later reports
        // its own release.
        Assert.Equal(new[] { GamepadButton.B }, Sample(1, GamepadButton.B, true).ButtonsPressed);
        Assert.Equal(new[] { GamepadButton.B }, Sample(1, GamepadButton.B, false).ButtonsReleased);
        Assert.Equal(new[] { GamepadButton.B }, Sample(0, GamepadButton.B, false).ButtonsReleased);
    }

    [Fact]
    public void Unplugging_a_pad_that_holds_a_button_releases_nothing()
    {
        Sample(0, GamepadButton.X, true);
        // Forgets what pad 0 held without reporting it. The next "up" sample is then no change,
        // and a new press counts as fresh.
        edges.Disconnected(0);
        Assert.Empty(Sample(0, GamepadButton.X, false).ButtonsReleased);
        Assert.Equal(new[] { GamepadButton.X }, Sample(0, GamepadButton.X, true).ButtonsPressed);
    }

    [Fact]
    public void Changes_while_unfocused_are_followed_but_not_reported()
    {
        // With report off the press is still remembered. When focus returns with the button held,
        // no late press appears, but letting go is reported.
        Assert.Empty(Sample(0, GamepadButton.Start, true, report: false).ButtonsPressed);
        Assert.Empty(Sample(0, GamepadButton.Start, true).ButtonsPressed);
        Assert.Equal(new[] { GamepadButton.Start }, Sample(0, GamepadButton.Start, false).ButtonsReleased);
    }

    /// <summary>
    /// In the first row 0.5 is too little to push, 0.61 pushes, 0.4 and 0.36 keep it pushed, 0.34
    /// lets go, and 0.5 again does nothing. Pushing thus needs more than holding does, which stops
    /// a stick resting near one threshold from flickering. In the last row the stick jumps from
    /// down to up within one sample, so that frame carries both a release and a press.
    /// </summary>
    [Theory]
    // stick positions frame by frame → what went down (+) and up (-)
    [InlineData(new[] { 0.5f, 0.61f, 0.4f, 0.36f, 0.34f, 0.5f }, "0,+Up,0,0,-Up,0")]
    [InlineData(new[] { -0.7f, -0.2f, 0.9f, 0f }, "+Down,-Down,+Up,-Up")]
    [InlineData(new[] { -0.7f, 0.7f }, "+Down,-Down +Up")]
    public void The_stick_counts_as_pushed_past_on_and_as_let_go_below_off(float[] ys, string expected)
    {
        var got = new List<string>();
        foreach (var y in ys)
        {
            var f = new InputFrame();
            edges.SampleStick(f, 0, y, report: true);
            // Releases are listed before presses to give the text a fixed order; the frame keeps
            // them in separate lists.
            var parts = f.ButtonsReleased.Select(b => "-" + Name(b)).Concat(f.ButtonsPressed.Select(b => "+" + Name(b))).ToList();
            got.Add(parts.Count == 0 ? "0" : string.Join(" ", parts));
        }
        Assert.Equal(expected, string.Join(",", got));
    }

    private static string Name(GamepadButton b) => b.ToString().Replace("LeftStick", "");
}
