using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Fakes;

namespace KnockoutColumn.Bench;

/// <summary>
/// A steady frame on the end-of-match panels (target: 0 bytes allocated): the reward with its character
/// alternating, and the continue offer waiting on an advertisement that has not loaded (its countdown held).
/// </summary>
public class EndMatchFrameBenchmark : HostFrameBenchmark
{
    [Params("reward", "continue")]
    public string Screen { get; set; } = "reward";

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        host = HeadlessHost.Create(seed: 1);
        var ads = (FakeAdvertising)host.Services.Advertising;
        ads.Online = false;
        ads.RewardedReady = false;
        host.Store.SetInt(Screen == "reward" ? "OVERRIDE_TIP_KEY" : "OVERRIDE_CONTINUE_KEY", 1);
        if (!host.Press(nameof(GUI_Handler.GUI_StartGameplay))) throw new InvalidOperationException("no start button");
        host.StepSeconds(0.6f);
        var column = host.Find<EnemyManager>();
        var wrong = column.FrontEnemy.getType() == Enemy.ENEMY_TYPE.RED ? KnockoutColumn.Engine.Key.Right : KnockoutColumn.Engine.Key.Left;
        host.ReleaseKey(wrong);
        var panel = Screen == "reward" ? host.Refs.guiHandler.Reward_UI! : host.Refs.guiHandler.Continue_UI!;
        if (!host.StepUntil(() => panel.ActiveSelf, 3f)) throw new InvalidOperationException("no " + Screen + " panel");
        if (Screen == "continue" && !host.Press(nameof(GameOverHandler.GUI_ContinueWithAds))) throw new InvalidOperationException("no ad button");
        // Past the first allocations of every pool.
        for (var i = 0; i < 300; i++) host.StepDrawn(list);
    }
}
