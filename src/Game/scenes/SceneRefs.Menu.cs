/*
 * Lets other builders reach the menu's settings and leaderboards buttons.
 */
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game.Scenes;

public sealed partial class SceneRefs
{
    public Button menuSettingsButton = null!, menuLeaderboardsButton = null!;
}
