using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game.Kit;

/// <summary>
/// Every action the player has and all the keys and gamepad buttons that do it. Whatever reads input
/// reads these actions, never raw keys; each fires when one of its keys or buttons is released.
/// The pointer is read apart: where it is released decides what it does. The bindings here are the
/// defaults: the player can rebind the <see cref="Rebindable"/> ones (the runtime's
/// <see cref="InputBindings"/> holds what they chose), and the backend reads every key and button
/// they could choose.
/// </summary>
public static class InputMap
{
    public static readonly InputAction LeftGlove = new("Left glove",
        Key.Left, Key.A, GamepadButton.LeftShoulder, GamepadButton.X, GamepadButton.DPadLeft);

    public static readonly InputAction RightGlove = new("Right glove",
        Key.Right, Key.D, GamepadButton.RightShoulder, GamepadButton.B, GamepadButton.DPadRight);

    public static readonly InputAction PauseOrBack = new("Pause / back", Key.Escape, GamepadButton.Start);

    public static readonly InputAction Fullscreen = new("Borderless fullscreen", Key.F11);

    /// <summary>Opens and closes the developer options; only a --dev run or a Debug build listens.</summary>
    public static readonly InputAction DevOptions = new("Developer options (--dev)", Key.F12);

    public static readonly InputAction PressFocused = new("Press the focused button", Key.Enter, Key.Space, GamepadButton.A);

    public static readonly InputAction FocusNext = new("Focus the next button",
        Key.Down, Key.Tab, GamepadButton.DPadDown, GamepadButton.LeftStickDown);

    public static readonly InputAction FocusPrevious = new("Focus the previous button",
        Key.Up, GamepadButton.DPadUp, GamepadButton.LeftStickUp);

    // The gloves' keys: a slider has the focus only in the settings pop-up, never while a match runs.
    public static readonly InputAction SliderDown = new("Turn the focused slider down",
        Key.Left, Key.A, GamepadButton.DPadLeft, GamepadButton.LeftShoulder);

    public static readonly InputAction SliderUp = new("Turn the focused slider up",
        Key.Right, Key.D, GamepadButton.DPadRight, GamepadButton.RightShoulder);

    /// <summary>What the interface moves and presses its focus with, and turns a focused slider with.</summary>
    public static readonly UiNavigation Navigation = new(PressFocused, FocusNext, FocusPrevious, SliderDown, SliderUp);

    /// <summary>The actions the controls page lists and the player can rebind, each with the name its stored bindings go under.</summary>
    public static readonly IReadOnlyList<(string Id, InputAction Action)> Rebindable = new[]
    {
        ("LEFT_GLOVE", LeftGlove), ("RIGHT_GLOVE", RightGlove), ("PAUSE_BACK", PauseOrBack), ("PRESS", PressFocused),
        ("FOCUS_NEXT", FocusNext), ("FOCUS_PREVIOUS", FocusPrevious), ("FULLSCREEN", Fullscreen),
    };

    /// <summary>The sliders turn with the gloves' keys, as the player binds them.</summary>
    public static void Link(InputBindings bindings)
    {
        bindings.Follow(SliderDown, LeftGlove);
        bindings.Follow(SliderUp, RightGlove);
    }
}
