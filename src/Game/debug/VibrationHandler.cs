using KnockoutColumn.Engine;

namespace KnockoutColumn.Game.Debug;

/// <summary>A scene component with no fields and no behaviour: the game does not vibrate.</summary>
public class VibrationHandler : Component
{
}
