using Microsoft.Xna.Framework.Input;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Desktop;

/// <summary>Samples MonoGame's gamepads once a frame into the frame's button presses and releases, any connected pad.</summary>
internal sealed class GamepadReader
{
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
            foreach (var (xna, button) in DesktopInputs.Buttons) edges.Sample(frame, pad, button, state.IsButtonDown(xna), active);
            edges.SampleStick(frame, pad, state.ThumbSticks.Left.Y, active);
        }
    }
}
