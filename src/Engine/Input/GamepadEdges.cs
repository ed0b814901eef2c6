namespace KnockoutColumn.Engine;

/// <summary>
/// Turns what each gamepad holds, sampled once a frame, into the frame's button presses and releases.
/// The left stick pushed up or down counts as a button, with a margin so a stick resting near the
/// threshold does not flicker.
/// </summary>
public sealed class GamepadEdges
{
    /// <summary>How far the stick must go to count as pushed, and how far back to count as let go.</summary>
    public const float StickOn = 0.6f, StickOff = 0.35f;

    private readonly List<HashSet<GamepadButton>> held = new();

    /// <summary>Reports a change of one button; <paramref name="report"/> false follows it silently (window not focused).</summary>
    public void Sample(InputFrame frame, int pad, GamepadButton button, bool isDown, bool report)
    {
        var set = Held(pad);
        if (isDown == set.Contains(button)) return;
        if (isDown) set.Add(button); else set.Remove(button);
        if (report) (isDown ? frame.ButtonsPressed : frame.ButtonsReleased).Add(button);
    }

    /// <summary>The left stick's vertical position, -1 (down) to 1 (up).</summary>
    public void SampleStick(InputFrame frame, int pad, float y, bool report)
    {
        var set = Held(pad);
        Sample(frame, pad, GamepadButton.LeftStickUp, y > (set.Contains(GamepadButton.LeftStickUp) ? StickOff : StickOn), report);
        Sample(frame, pad, GamepadButton.LeftStickDown, -y > (set.Contains(GamepadButton.LeftStickDown) ? StickOff : StickOn), report);
    }

    /// <summary>A pad that went away lets go of everything without a release: unplugging is not a punch.</summary>
    public void Disconnected(int pad)
    {
        if (pad < held.Count) held[pad].Clear();
    }

    private HashSet<GamepadButton> Held(int pad)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pad);
        while (held.Count <= pad) held.Add(new HashSet<GamepadButton>());
        return held[pad];
    }
}
