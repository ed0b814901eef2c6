namespace KnockoutColumn.Engine.Ui;

/// <summary>The actions that move the key and gamepad focus among buttons and press the focused one.</summary>
public sealed record UiNavigation(InputAction Press, InputAction Next, InputAction Previous);
