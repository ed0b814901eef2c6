namespace KnockoutColumn.Engine.Ui;

/// <summary>
/// The actions that move the key and gamepad focus among the widgets, press the focused one, and
/// turn a focused slider down or up (without the last two, sliders take no keys).
/// </summary>
public sealed record UiNavigation(InputAction Press, InputAction Next, InputAction Previous,
    InputAction? Decrease = null, InputAction? Increase = null);
