using Microsoft.Xna.Framework.Input;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Desktop;

/// <summary>Samples MonoGame's gamepads once a frame into the frame's button presses and releases, any connected pad.</summary>
internal sealed class GamepadReader
{
    private static readonly (Buttons Xna, GamepadButton Button)[] ButtonMap =
    {
        (Buttons.A, GamepadButton.A), (Buttons.B, GamepadButton.B), (Buttons.X, GamepadButton.X), (Buttons.Y, GamepadButton.Y),
        (Buttons.LeftShoulder, GamepadButton.LeftShoulder), (Buttons.RightShoulder, GamepadButton.RightShoulder),
        (Buttons.DPadLeft, GamepadButton.DPadLeft), (Buttons.DPadRight, GamepadButton.DPadRight),
        (Buttons.DPadUp, GamepadButton.DPadUp), (Buttons.DPadDown, GamepadButton.DPadDown),
        (Buttons.Start, GamepadButton.Start), (Buttons.Back, GamepadButton.Back),
    };

    private readonly GamepadEdges edges = new();

    /// <summary>Adds the changes since the last call; while the window is not focused they are followed but not reported.</summary>
    public void Read(InputFrame frame, bool active)
    {
        for (var pad = 0; pad < GamePad.MaximumGamePadCount; pad++)
        {
            var state = GamePad.GetState(pad);
            if (!state.IsConnected)
            {
                edges.Disconnected(pad);
                continue;
            }
            foreach (var (xna, button) in ButtonMap) edges.Sample(frame, pad, button, state.IsButtonDown(xna), active);
            edges.SampleStick(frame, pad, state.ThumbSticks.Left.Y, active);
        }
    }
}
