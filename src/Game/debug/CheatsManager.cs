using KnockoutColumn.Engine;

namespace KnockoutColumn.Game.Debug;

/// <summary>A scene component with no fields and no behaviour; the cheats live in <see cref="SROptions"/>.</summary>
public class CheatsManager : Component
{
}
