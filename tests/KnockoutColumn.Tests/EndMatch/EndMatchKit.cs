using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Services;
using static KnockoutColumn.Tests.Scenes.FlowKit;

namespace KnockoutColumn.Tests.EndMatch;

/// <summary>Brings a headless game to the end-of-match panels the way a player gets there.</summary>
internal static class EndMatchKit
{
    public static HeadlessHost Host(int coins = 0, bool online = true, Action<MemoryPreferenceStore>? saved = null, int seed = 3)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("PLAYER_COINS_KEY", coins);
        saved?.Invoke(store);
        var host = HeadlessHost.Create(seed: seed, store: store);
        SetOnline(host, online);
        return host;
    }

    public static FakeAdvertising Ads(HeadlessHost host) => (FakeAdvertising)host.Services.Advertising;
    public static FakeGameService GameService(HeadlessHost host) => (FakeGameService)host.Services.GameService;
    public static FakeStoreReview StoreReview(HeadlessHost host) => (FakeStoreReview)host.Services.StoreReview;
    public static GameOverHandler Over(HeadlessHost host) => host.Refs.gameOverHandler;

    /// <summary>Switches the device's network and waits for the connectivity probe to notice.</summary>
    public static void SetOnline(HeadlessHost host, bool online)
    {
        ((FakeConnectivity)host.Services.Connectivity).NetworkReachable = online;
        Assert.True(host.StepUntil(() => InternetChecker.Instance!.hasInternetConnection == online, InternetChecker.PROBE_INTERVAL + 1f),
            "the probe never noticed");
    }

    /// <summary>No advertisement is loaded, and none will load: the network behind the advertising package is gone.</summary>
    public static void NoAdsLoad(HeadlessHost host)
    {
        var ads = Ads(host);
        ads.Online = false;
        ads.InterstitialReady = false;
        ads.RewardedReady = false;
    }

    /// <summary>A match with <paramref name="knockOuts"/> knock-outs lost to the wrong glove, stepped until a panel is up.</summary>
    public static void Lose(HeadlessHost host, int knockOuts = 1, string? flag = null)
    {
        if (flag != null) host.Store.SetInt(flag, 1);
        StartMatch(host);
        Punch(host, knockOuts);
        host.ReleaseKey(WrongKey(host));
        host.Step();
        Assert.True(host.StepUntil(() => PanelUp(host) != "none", 3f), "no panel after the loss");
    }

    public static string PanelUp(HeadlessHost host)
    {
        var gui = host.Refs.guiHandler;
        if (gui.Continue_UI!.ActiveSelf) return "continue";
        if (gui.Reward_UI!.ActiveSelf) return "reward";
        if (gui.GameOver_UI!.ActiveSelf) return "gameover";
        return "none";
    }

    public static int Coins(HeadlessHost host) => host.Find<ScoreHandler>().getPlayerCoins();
}
