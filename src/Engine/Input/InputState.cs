using System.Numerics;

namespace KnockoutColumn.Engine;

/// <summary>
/// The keys the game reads: every key a player can bind an action to. New keys go at the end, so the
/// numbers of the old ones never change.
/// </summary>
public enum Key
{
    None, Left, Right, Up, Down, Escape, Enter, Space, Backspace, Tab, F11, A, D, F12,
    B, C, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Insert, Delete, Home, End, PageUp, PageDown,
}

/// <summary>
/// The gamepad buttons the game reads, every one a player can bind; the left stick pushed up or down
/// counts as a button of its own. New buttons go at the end.
/// </summary>
public enum GamepadButton
{
    None, A, B, X, LeftShoulder, RightShoulder, DPadLeft, DPadRight, DPadUp, DPadDown, Start,
    LeftStickUp, LeftStickDown,
    Y, Back, LeftStick, RightStick, LeftTrigger, RightTrigger,
}

/// <summary>The two kinds of device a prompt can name a binding of.</summary>
public enum InputDevice { Keyboard, Gamepad }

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
    private bool suspended, resumeNextFrame, typing;

    /// <summary>Which keys and buttons do each action in this game, the player's own where they changed them.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>The device a key or button came from last: prompts name that device's bindings. The pointer changes nothing.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Keyboard;

    /// <summary>
    /// True while something reads the raw keys and buttons for itself (a binding being captured): no
    /// action fires, so the key captured neither moves the focus nor punches.
    /// </summary>
    public bool ActionsSuspended => suspended;

    public void SuspendActions()
    {
        suspended = true;
        resumeNextFrame = false;
    }

    /// <summary>Actions fire again from the next frame on: this frame's keys were the capture's.</summary>
    public void ResumeActionsNextFrame()
    {
        if (suspended) resumeNextFrame = true;
    }

    public bool GetKeyUp(Key key) => frame.KeysReleased.Contains(key);
    public bool GetKeyDown(Key key) => frame.KeysPressed.Contains(key);
    public IReadOnlyList<Key> KeysPressed => frame.KeysPressed;
    public IReadOnlyList<Key> KeysReleased => frame.KeysReleased;

    /// <summary>
    /// A text field has the typing this frame (the interface says so before anything reads an action):
    /// the keys that type — letters, digits, space — do no action, so a letter the player bound to
    /// pause / back does not close the field they are typing it into.
    /// </summary>
    public bool Typing => typing;

    internal void SetTyping(bool value) => typing = value;

    /// <summary>True when a key or button of the action, as bound now, was released this frame.</summary>
    public bool WasReleased(InputAction action) => !suspended && InputAction.WasReleased(Bindings.Of(action), frame, typing);

    /// <summary>How many releases of the action's keys and buttons this frame has, a key tapped twice counting twice.</summary>
    public int CountReleases(InputAction action) => suspended ? 0 : InputAction.CountReleases(Bindings.Of(action), frame, typing);

    /// <summary>True when the key does the action as bound now (and actions are not suspended).</summary>
    public bool Binds(InputAction action, Key key) => !suspended && !(typing && InputBinding.TypesText(key)) && InputAction.Binds(Bindings.Of(action), key);

    public bool Binds(InputAction action, GamepadButton button) => !suspended && InputAction.Binds(Bindings.Of(action), button);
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
        if (resumeNextFrame) suspended = resumeNextFrame = false;
        typing = false;
        if (frame.KeysPressed.Count > 0 || frame.KeysReleased.Count > 0) LastDevice = InputDevice.Keyboard;
        else if (frame.ButtonsPressed.Count > 0 || frame.ButtonsReleased.Count > 0) LastDevice = InputDevice.Gamepad;
        TextTyped = frame.Text.Length == 0 ? "" : frame.Text.ToString();
    }
}
