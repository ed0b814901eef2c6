using KnockoutColumn.Engine;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.DevOptions;

namespace KnockoutColumn.Game.Debug;

/// <summary>
/// Developer options for the match: a column of red opponents only, so every left-glove punch knocks one
/// out and a burst of taps can be counted by the score.
/// </summary>
public sealed class MatchDevOptions : Component
{
    public const string Category = "Match";

    public IDevOptions? devOptions;
    public EnemyManager enemyManager = null!;

    protected override void OnCreated()
    {
        if (devOptions is not { IsAvailable: true }) return;
        devOptions.AddOptionContainer(this, new[] { new DevOption(Category, "RedOpponents", RedOpponents) });
    }

    protected override void OnDestroyed() => devOptions?.RemoveOptionContainer(this);

    private void RedOpponents()
    {
        enemyManager.redOpponentsOnly = true;
        foreach (var enemy in enemyManager.enemies) enemy.TurnRed();
    }
}
