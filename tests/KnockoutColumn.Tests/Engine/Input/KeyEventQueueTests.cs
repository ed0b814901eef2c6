using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Input;

public class KeyEventQueueTests
{
    // "+L" a key-down event of Left, "-L" its key-up; "|" a frame taken while the window is not focused.
    private static (string Pressed, string Released) Play(string events)
    {
        var queue = new KeyEventQueue();
        var f = new InputFrame();
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (e == "|") { queue.Drain(new InputFrame(), report: false); continue; }
            var key = e[1] == 'L' ? Key.Left : Key.Right;
            if (e[0] == '+') queue.KeyDown(key); else queue.KeyUp(key);
        }
        queue.Drain(f, report: true);
        return (string.Join(",", f.KeysPressed), string.Join(",", f.KeysReleased));
    }

    [Theory]
    [InlineData("+L -L +L -L +L -L", "Left,Left,Left", "Left,Left,Left")]  // three taps inside one frame
    [InlineData("+L +R -R -L", "Left,Right", "Right,Left")]               // releases in the order they came
    [InlineData("+L +L +L -L", "Left", "Left")]                           // the system's repeats are no presses
    [InlineData("-L", "", "")]                                             // an up never seen going down
    [InlineData("+L | -L", "", "Left")]                                    // held while unfocused, released after
    [InlineData("+L -L |", "", "")]                                        // a tap while unfocused reaches nothing
    public void Key_events_become_the_frames_presses_and_releases_in_order(string events, string pressed, string released)
    {
        Assert.Equal((pressed, released), Play(events));
    }

    [Fact]
    public void Typed_text_keeps_backspace_and_its_repeats_and_drops_the_other_control_characters()
    {
        var queue = new KeyEventQueue();
        foreach (var c in "ab\b\b\b\r\t\u001bc") queue.Typed(c);
        queue.Paste();
        var f = new InputFrame();
        queue.Drain(f, report: true);
        Assert.Equal("ab\b\b\bc", f.Text.ToString());
        Assert.Equal(1, f.Pastes);
        var next = new InputFrame();
        queue.Drain(next, report: true);
        Assert.Equal(("", 0), (next.Text.ToString(), next.Pastes));
    }
}
