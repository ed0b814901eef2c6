using System.Text.RegularExpressions;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Tests.Desktop;
using KnockoutColumn.Tests.Scenes;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Tests.Hosting;

/// <summary>Autoplay answers the end-of-match panels by their buttons and the run says what it saw.</summary>
public class AutoplayInputTests
{
    [Fact]
    [Trait("Category", "Slow")]
    public void Autoplay_takes_rewards_pays_continues_and_watches_the_rewarded_ad_through_the_buttons()
    {
        using var host = HeadlessHost.Create(seed: 5, autoplay: true, missRate: 0.02f);
        var ads = (FakeAdvertising)host.Services.Advertising;
        ads.RewardedReady = true;
        ads.AutoRewardedOutcome = true;
        EndMatch.EndMatchKit.SetOnline(host, true);
        // Enough for one continue: the next ones are watched.
        host.Find<ScoreHandler>().addCoins(500);
        // Ten minutes; the headless interstitial has no close button of its own, so it is closed each second.
        for (var second = 0; second < 600; second++)
        {
            host.Step(60);
            ads.CloseInterstitial();
        }
        FlowKit.NoHookThrew(host);
        var panels = host.App.Panels;
        var summary = host.App.Summary();
        Assert.True(panels.Tips + panels.CoinGifts > 0, summary);
        Assert.True(panels.ContinueOffers > 0, summary);
        Assert.True(panels.GameOvers > 0, summary);
        var names = host.Analytics!.Names.ToList();
        Assert.Contains("Continue_With_Coins", names);
        Assert.True(names.Contains("Continue_With_Ads"), summary);
        Assert.True(ads.RewardedShown > 0, summary);
        Assert.Contains("panels game over " + panels.GameOvers.ToString(System.Globalization.CultureInfo.InvariantCulture), summary);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void Headless_autoplay_for_ten_minutes_exits_0_after_the_reward_and_continue_panels_and_prints_them()
    {
        using var temp = new TempFolder("kc-autoplay-");
        var dir = temp.Path;
        // The probe goes to a closed local port, never to the internet: the run plays offline.
        File.WriteAllText(Path.Combine(dir, GameSettings.FileName), """{ "connectivity": { "probeAddress": "http://127.0.0.1:9/?format=0", "timeoutSeconds": 1 } }""");
        var (code, stdout, stderr) = GameProcess.Run($"--headless --autoplay --seed 1 --frames 36000 --data-dir {dir}", TimeSpan.FromSeconds(240));
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Matches(@"score \d+ best \d+ coins \d+ matches \d+", stdout);
        int Count(string what) => int.Parse(Regex.Match(stdout, what + @" (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Count("tip") + Count("coin gift") > 0, stdout);
        Assert.True(Count("continue") > 0, stdout);
        Assert.True(Count("rewards") > 0 && Count("coins") + Count("declined") > 0, stdout);
        Assert.DoesNotContain("[ERROR]", stderr + stdout);
    }
}
