using System.Numerics;

namespace KnockoutColumn.Engine;

/// <summary>
/// The keys the game reads: exactly those its input map binds (a test keeps the two equal), so a key
/// the backend reads or a script can press always does something.
/// </summary>
public enum Key
{
    None, Left, Right, Up, Down, Escape, Enter, Space, Backspace, Tab, F11, A, D, F12
}

/// <summary>
/// The gamepad buttons the game reads, exactly those its input map binds; the left stick pushed up or
/// down counts as a button of its own.
/// </summary>
public enum GamepadButton
{
    None, A, B, X, LeftShoulder, RightShoulder, DPadLeft, DPadRight, DPadUp, DPadDown, Start,
    LeftStickUp, LeftStickDown,
}

/// <summary>What the backend saw since the last frame. Pointer positions are canvas pixels (1080×1920, y down).</summary>
public sealed class InputFrame
{
    /// <summary>Keys that went down and up since the last frame, each list in the order they went; a key tapped twice is there twice.</summary>
    public readonly List<Key> KeysPressed = new();
    public readonly List<Key> KeysReleased = new();
    /// <summary>Gamepad buttons that went down or up since the last frame, any pad.</summary>
    public readonly List<GamepadButton> ButtonsPressed = new();
    public readonly List<GamepadButton> ButtonsReleased = new();
    public readonly List<Vector2> PointerPresses = new();
    public readonly List<Vector2> PointerReleases = new();
    public Vector2? PointerPosition;
    public bool PointerDown;
    /// <summary>Vertical wheel movement in notches, positive away from the user.</summary>
    public float Wheel;
    public readonly System.Text.StringBuilder Text = new();
    /// <summary>How often the paste shortcut was pressed.</summary>
    public int Pastes;

    public void Clear()
    {
        KeysPressed.Clear();
        KeysReleased.Clear();
        ButtonsPressed.Clear();
        ButtonsReleased.Clear();
        PointerPresses.Clear();
        PointerReleases.Clear();
        Wheel = 0;
        Text.Clear();
        Pastes = 0;
    }

    public void CopyFrom(InputFrame other)
    {
        Clear();
        KeysPressed.AddRange(other.KeysPressed);
        KeysReleased.AddRange(other.KeysReleased);
        ButtonsPressed.AddRange(other.ButtonsPressed);
        ButtonsReleased.AddRange(other.ButtonsReleased);
        PointerPresses.AddRange(other.PointerPresses);
        PointerReleases.AddRange(other.PointerReleases);
        PointerPosition = other.PointerPosition;
        PointerDown = other.PointerDown;
        Wheel = other.Wheel;
        Text.Append(other.Text);
        Pastes = other.Pastes;
    }
}

/// <summary>The input snapshot of the current frame.</summary>
public sealed class InputState
{
    private readonly InputFrame frame = new();
    private readonly HashSet<int> consumedReleases = new();

    public bool GetKeyUp(Key key) => frame.KeysReleased.Contains(key);
    public bool GetKeyDown(Key key) => frame.KeysPressed.Contains(key);
    public IReadOnlyList<Key> KeysPressed => frame.KeysPressed;
    public IReadOnlyList<Key> KeysReleased => frame.KeysReleased;

    /// <summary>True when a key or button of the action was released this frame.</summary>
    public bool WasReleased(InputAction action) => action.WasReleased(frame);

    /// <summary>How many releases of the action's keys and buttons this frame has, a key tapped twice counting twice.</summary>
    public int CountReleases(InputAction action) => action.CountReleases(frame);
    public IReadOnlyList<Vector2> PointerPresses => frame.PointerPresses;
    public IReadOnlyList<Vector2> PointerReleases => frame.PointerReleases;
    public Vector2? PointerPosition => frame.PointerPosition;
    public bool PointerDown => frame.PointerDown;
    public float Wheel => frame.Wheel;
    public string TextTyped { get; private set; } = "";
    /// <summary>How often the paste shortcut was pressed this frame.</summary>
    public int Pastes => frame.Pastes;
    public IReadOnlyList<GamepadButton> ButtonsReleased => frame.ButtonsReleased;

    /// <summary>True when the pointer was released this frame; the first release's position.</summary>
    public bool PointerReleased(out Vector2 position)
    {
        if (frame.PointerReleases.Count > 0) { position = frame.PointerReleases[0]; return true; }
        position = default;
        return false;
    }

    /// <summary>Marks a release as taken by the interface, so the game does not also treat it as a tap.</summary>
    public void ConsumeRelease(int index) => consumedReleases.Add(index);
    public bool IsReleaseConsumed(int index) => consumedReleases.Contains(index);

    internal void Snapshot(InputFrame source)
    {
        frame.CopyFrom(source);
        consumedReleases.Clear();
        TextTyped = frame.Text.Length == 0 ? "" : frame.Text.ToString();
    }
}
