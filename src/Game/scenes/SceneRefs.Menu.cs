/*
 * Shares the menu's settings and leaderboards buttons, null until assigned.
 */
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game;

public sealed partial class SceneRefs
{
    public Button menuSettingsButton = null!, menuLeaderboardsButton = null!;
}
