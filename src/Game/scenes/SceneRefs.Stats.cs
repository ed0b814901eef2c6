/*
 * Holds the match tracker, set by StatsSceneBuilder.Wire, and the menu's stats button.
 */
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Stats;

namespace KnockoutColumn.Game.Scenes;

public sealed partial class SceneRefs
{
    public MatchStatsTracker statsTracker = null!;
    public Button menuStatsButton = null!;
}
