using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game.Kit;

/// <summary>Names the operation a button is bound to, so hosts and tests can press it by that name.</summary>
public sealed class ButtonOperation : Component
{
    public string Operation { get; private set; } = "";

    public Button? Button => Object.GetComponent<Button>();

    public bool CanPress => IsActiveAndEnabled && Button is { Interactable: true, IsActiveAndEnabled: true };

    /// <summary>Centre of the button on the canvas, as laid out in the last frame.</summary>
    public Vector2 ScreenCenter => Button?.Rect.Center ?? Vector2.Zero;

    public static Button Bind(Button button, string operation, Action action)
    {
        button.OnClick(action);
        button.Object.AddComponent<ButtonOperation>().Operation = operation;
        return button;
    }
}
