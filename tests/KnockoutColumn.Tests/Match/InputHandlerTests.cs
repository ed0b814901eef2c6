/*
 * Checks how key, gamepad and pointer releases become glove taps, and what a tap does to the
 * gloves and the camera. The constructor subscribes to onTapRegistered and collects the sides in
 * taps, so a test feeds input frames to the fixture and reads the list afterwards. Taps are raised
 * on release, only while a match takes input, and not for a pointer on the pause button. Helper
 * punches such as KnockOutFront go through the same event, so tests that use them clear the list
 * before the part they measure.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Match;
using static KnockoutColumn.Game.Match.InputHandler;

namespace KnockoutColumn.Tests.Match;

public class InputHandlerTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so neither the match nor the list carries
    /// over.
    /// </summary>
    private readonly MatchFixture m = new();
    private readonly List<Sides> taps = new();

    public InputHandlerTests() => m.Refs.inputHandler.onTapRegistered += taps.Add;

    // Canvas pixels (y down) for a world point with the camera at rest on the origin.
    private static Vector2 Canvas(float x, float y) => new(540 + x * 200, 960 - y * 200);

    /// <summary>
    /// The screen splits at x = 0, which itself belongs to the right glove. The point (0, -4.5) is
    /// pixel (540, 1860) on the button; (0, -3.99) is pixel (540, 1758), just above its top edge at
    /// 1770.
    /// </summary>
    [Theory]
    [InlineData(-2.0f, 1.0f, "LEFT")]
    [InlineData(-0.001f, 0f, "LEFT")]
    [InlineData(0f, 0f, "RIGHT")]
    [InlineData(2.0f, -3f, "RIGHT")]
    [InlineData(0f, -4.5f, "")]       // on the pause button
    [InlineData(-0.51f, -4.5f, "LEFT")]
    [InlineData(0.51f, -4.5f, "RIGHT")]
    [InlineData(0f, -3.99f, "RIGHT")]
    public void Pointer_release_throws_the_glove_of_its_half(float x, float y, string expected)
    {
        m.StartMatch();
        m.ReleasePointer(Canvas(x, y));
        // Joining the sides checks their number and order in one go; no tap at all gives an empty
        // string.
        Assert.Equal(expected, string.Join(",", taps));
    }

    // Canvas pixels around the pause button as the player sees it (470..610 × 1770..1910), with the
    // button switched off so the release reaches the match instead of the button.
    [Theory]
    [InlineData(540, 1840, "")]
    [InlineData(470, 1770, "")]       // corners, edges included
    [InlineData(610, 1910, "")]
    [InlineData(470, 1910, "")]
    [InlineData(469.5f, 1840, "LEFT")] // half a pixel outside each edge
    [InlineData(610.5f, 1840, "RIGHT")]
    [InlineData(540, 1769.5f, "RIGHT")]
    [InlineData(540, 1910.5f, "RIGHT")]
    [InlineData(450, 1840, "LEFT")]   // beside the button, where no button is drawn
    [InlineData(630, 1765, "RIGHT")]
    public void A_release_on_the_pause_button_is_no_punch_and_beside_it_is_one(float x, float y, string expected)
    {
        // Pins the rectangle the cases above were worked out from, so a moved button shows up here
        // rather than as puzzling wrong sides.
        Assert.Equal(new RectF(470, 1770, 140, 140), m.PauseButton.Rect);
        m.PauseButton.Interactable = false;
        m.StartMatch();
        m.ReleasePointer(new Vector2(x, y));
        Assert.Equal(expected, string.Join(",", taps));
    }

    [Fact]
    public void The_pause_button_keeps_its_rectangle_while_the_camera_shakes()
    {
        m.PauseButton.Interactable = false;
        m.StartMatch();
        var rest = m.Refs.mainCamera.Transform.LocalPosition;
        m.KnockOutFront(); // the shake of this punch is still running in the next frame
        Assert.NotEqual(rest, m.Refs.mainCamera.Transform.LocalPosition);
        // Drops the tap of the knock-out itself, which would otherwise be counted against the
        // release.
        taps.Clear();
        // A corner is the strictest place to test: a rectangle that followed the shake by even a
        // little could leave it outside.
        m.ReleasePointer(new Vector2(470, 1770));
        Assert.Empty(taps);
    }

    [Fact]
    public void Both_arrow_keys_in_one_frame_punch_left_then_right()
    {
        m.StartMatch();
        m.Release(Key.Left, Key.Right);
        Assert.Equal(new[] { Sides.LEFT, Sides.RIGHT }, taps);
    }

    [Fact]
    public void Twenty_taps_inside_one_frame_from_the_key_events_are_twenty_punches_in_order()
    {
        m.StartMatch();
        // As the window's key events fill the queue between two frames: down, up, twenty times over.
        var queue = new KeyEventQueue();
        // Gives Left, A, Right, A, Left, Right and so on. Both left-hand keys take part and the
        // sides alternate as left, left, right, so grouping the taps by glove would break the
        // expected order.
        var keys = Enumerable.Range(0, 20).Select(i => i % 3 == 2 ? Key.Right : i % 2 == 0 ? Key.Left : Key.A).ToArray();
        foreach (var k in keys)
        {
            queue.KeyDown(k);
            queue.KeyUp(k);
        }
        var f = new InputFrame();
        // All twenty pairs are drained into one frame, so none may be merged or lost although the
        // match steps only once.
        queue.Drain(f, report: true);
        m.Step(1, f);
        Assert.Equal(keys.Select(k => k == Key.Right ? Sides.RIGHT : Sides.LEFT), taps);
    }

    // Every key and gamepad button of the two gloves, each on its release.
    [Theory]
    [InlineData(Key.Left, GamepadButton.None, "LEFT")]
    [InlineData(Key.A, GamepadButton.None, "LEFT")]
    [InlineData(Key.Right, GamepadButton.None, "RIGHT")]
    [InlineData(Key.D, GamepadButton.None, "RIGHT")]
    [InlineData(Key.None, GamepadButton.LeftShoulder, "LEFT")]
    [InlineData(Key.None, GamepadButton.X, "LEFT")]
    [InlineData(Key.None, GamepadButton.DPadLeft, "LEFT")]
    [InlineData(Key.None, GamepadButton.RightShoulder, "RIGHT")]
    [InlineData(Key.None, GamepadButton.B, "RIGHT")]
    [InlineData(Key.None, GamepadButton.DPadRight, "RIGHT")]
    [InlineData(Key.None, GamepadButton.A, "")]     // presses the focused button, never a glove
    [InlineData(Key.Enter, GamepadButton.None, "")]
    [InlineData(Key.Space, GamepadButton.None, "")]
    public void Each_glove_binding_punches_when_released(Key key, GamepadButton button, string expected)
    {
        m.StartMatch();
        var down = new InputFrame();
        // None marks the device a case does not use and must not enter the frame as a key of its
        // own.
        if (key != Key.None) down.KeysPressed.Add(key);
        if (button != GamepadButton.None) down.ButtonsPressed.Add(button);
        // Only the first of the three frames carries the press; no tap may come from it or from
        // the frames before the release.
        m.Step(3, down);
        Assert.Empty(taps);
        var up = new InputFrame();
        if (key != Key.None) up.KeysReleased.Add(key);
        if (button != GamepadButton.None) up.ButtonsReleased.Add(button);
        m.Step(1, up);
        Assert.Equal(expected, string.Join(",", taps));
    }

    [Fact]
    public void Two_bindings_of_one_glove_released_together_are_two_punches_before_the_other_glove()
    {
        m.StartMatch();
        var f = new InputFrame();
        // The right-glove button is added first on purpose, yet its punch must come last.
        f.ButtonsReleased.Add(GamepadButton.B);
        f.KeysReleased.Add(Key.A);
        f.KeysReleased.Add(Key.Left);
        m.Step(1, f);
        Assert.Equal(new[] { Sides.LEFT, Sides.LEFT, Sides.RIGHT }, taps);
    }

    [Fact]
    public void Both_keys_on_a_losing_frame_score_nothing_after_the_loss()
    {
        m.StartMatch();
        // The left key is judged first: find a blue front opponent, which the left glove loses to.
        while (m.Front.getType() != Enemy.ENEMY_TYPE.BLUE) m.KnockOutFront();
        var score = m.Score.currentScore;
        var front = m.Column.currentEnemyIndex;
        taps.Clear();
        m.Release(Key.Left, Key.Right);
        // Both releases still raise their event. The unchanged score and front index show that the
        // second was not judged once the first had lost the match.
        Assert.Equal(2, taps.Count);
        Assert.Equal(GameStateHandler.STATE.GAMEOVER, m.State.getCurrentState());
        Assert.Equal(score, m.Score.currentScore);
        Assert.Equal(front, m.Column.currentEnemyIndex);
        // Long enough for a second loss to show itself as another event or another panel.
        m.Seconds(2f);
        Assert.Single(m.Events.Events, e => e.Name == "GameOver_By_Tap");
        Assert.Equal(1, m.Gui.GameOversShown);
    }

    [Fact]
    public void Presses_and_held_keys_do_nothing()
    {
        m.StartMatch();
        var f = new InputFrame();
        f.KeysPressed.Add(Key.Left);
        f.PointerPresses.Add(Canvas(1, 0));
        f.PointerDown = true;
        m.Step(1, f);
        Assert.Empty(taps);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("pause")]
    [InlineData("gameover")]
    public void Outside_a_running_match_nothing_is_raised(string when)
    {
        // The "menu" case needs no branch, because the fixture has not started a match yet.
        switch (when)
        {
            case "pause": m.StartMatch(); m.State.pauseGameplay(); break;
            // The losing punch is a tap of its own and is cleared before the check.
            case "gameover": m.StartMatch(); m.MissFront(); taps.Clear(); break;
        }
        m.Release(Key.Left);
        m.ReleasePointer(Canvas(1, 0));
        Assert.Empty(taps);
    }

    [Fact]
    public void Each_tap_punches_its_glove_and_the_glove_springs_back_to_rest()
    {
        m.StartMatch();
        var red = m.Refs.redGlove;
        var rest = red.LocalScale;
        // Left drives the red glove, so the blue one must stay at scale one.
        m.Release(Key.Left);
        m.Step(3);
        Assert.NotEqual(rest, red.LocalScale);
        Assert.Equal(m.Refs.blueGlove.LocalScale, System.Numerics.Vector3.One);
        m.Release(Key.Left); // a punch on a punch must not drift the rest scale
        m.Seconds(0.5f);
        Assert.Equal(rest, red.LocalScale);
    }

    [Fact]
    public void Each_tap_shakes_the_view_which_comes_back_to_rest()
    {
        m.StartMatch();
        var cam = m.Refs.mainCamera.Transform;
        var rest = cam.LocalPosition;
        m.Release(Key.Left);
        // The view has already moved in the very frame of the tap. The later check asks for exact
        // equality, so any leftover offset would fail it.
        Assert.NotEqual(rest, cam.LocalPosition);
        m.Seconds(0.3f);
        Assert.Equal(rest, cam.LocalPosition);
    }
}
