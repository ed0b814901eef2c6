using Microsoft.Xna.Framework.Input;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Desktop;

/// <summary>
/// Turns MonoGame's gamepad states into per-frame button presses and releases, any connected pad.
/// The left stick pushed up or down counts as a button, with a margin so a stick resting near the
/// threshold does not flicker.
/// </summary>
internal sealed class GamepadReader
{
    private const float StickOn = 0.6f, StickOff = 0.35f;

    private static readonly (Buttons Xna, GamepadButton Button)[] ButtonMap =
    {
        (Buttons.A, GamepadButton.A), (Buttons.B, GamepadButton.B), (Buttons.X, GamepadButton.X), (Buttons.Y, GamepadButton.Y),
        (Buttons.LeftShoulder, GamepadButton.LeftShoulder), (Buttons.RightShoulder, GamepadButton.RightShoulder),
        (Buttons.DPadLeft, GamepadButton.DPadLeft), (Buttons.DPadRight, GamepadButton.DPadRight),
        (Buttons.DPadUp, GamepadButton.DPadUp), (Buttons.DPadDown, GamepadButton.DPadDown),
        (Buttons.Start, GamepadButton.Start), (Buttons.Back, GamepadButton.Back),
    };

    private readonly HashSet<GamepadButton>[] down;

    public GamepadReader()
    {
        down = new HashSet<GamepadButton>[Math.Max(1, GamePad.MaximumGamePadCount)];
        for (var i = 0; i < down.Length; i++) down[i] = new HashSet<GamepadButton>();
    }

    /// <summary>Adds the edges since the last call. Inactive: the state is followed but nothing is reported.</summary>
    public void Read(InputFrame frame, bool active)
    {
        for (var pad = 0; pad < down.Length; pad++)
        {
            var state = GamePad.GetState(pad);
            var held = down[pad];
            foreach (var (xna, button) in ButtonMap)
                Edge(frame, held, button, state.IsConnected && state.IsButtonDown(xna), active);
            var y = state.IsConnected ? state.ThumbSticks.Left.Y : 0f;
            // Stick y points up.
            Edge(frame, held, GamepadButton.LeftStickUp, y > (held.Contains(GamepadButton.LeftStickUp) ? StickOff : StickOn), active);
            Edge(frame, held, GamepadButton.LeftStickDown, -y > (held.Contains(GamepadButton.LeftStickDown) ? StickOff : StickOn), active);
        }
    }

    private static void Edge(InputFrame frame, HashSet<GamepadButton> held, GamepadButton button, bool isDown, bool active)
    {
        if (isDown == held.Contains(button)) return;
        if (isDown) held.Add(button); else held.Remove(button);
        if (active) (isDown ? frame.ButtonsPressed : frame.ButtonsReleased).Add(button);
    }
}
