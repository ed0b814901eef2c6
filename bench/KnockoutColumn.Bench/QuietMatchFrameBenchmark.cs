using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Bench;

/// <summary>
/// One main-scene frame of a running match between punches: the bar draining, the column standing,
/// nothing thrown or flying. Such a frame should allocate nothing.
/// </summary>
public class QuietMatchFrameBenchmark : HostFrameBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        host = HeadlessHost.Create(seed: 1);
        host.Press(nameof(GUI_Handler.GUI_StartGameplay));
        host.StepSeconds(1f);
        // A bar that never empties keeps the match running for every iteration.
        var timer = host.Find<TimeHandler>();
        timer.timeReductionSpeed = 0;
        timer.timeReductionMultiplier = 0;
        var front = host.Find<EnemyManager>().FrontEnemy;
        host.ReleaseKey(front.getType() == Enemy.ENEMY_TYPE.RED ? Key.Left : Key.Right);
        // Past the knock-out's fade, shake, sounds and any coin's flight.
        for (var i = 0; i < 300; i++) host.StepDrawn(list);
        if (host.Find<GameStateHandler>().getCurrentState() != GameStateHandler.STATE.GAMEPLAY || host.Find<ScoreHandler>().currentScore != 1)
            throw new InvalidOperationException("The match did not start with one knock-out.");
    }
}
