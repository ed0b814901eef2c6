using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Connectivity;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Game.Services;

/// <summary>
/// Whether the device reaches the internet, probed every few seconds for the whole run; after each
/// good probe in the main scene it retries the online services that may have failed to start offline.
/// Lives from the loading scene to the end of the game.
/// </summary>
public class InternetChecker : Component
{
    public const float PROBE_INTERVAL = 5f;

    public IConnectivity? connectivity;
    public IAdvertising? advertising;
    public IPurchaseService? purchases;
    public IGameService? gameService;

    public bool hasInternetConnection { get; private set; }

    private float interval;
    private HttpRequest? probe;
    private Func<bool>? probeDone;
    private Routine probeRoutine;
    // Per retry of CheckInitializations: a warning when it starts failing, none while it goes on failing
    // (after every probe), one again once it has worked in between.
    private readonly bool[] retryFailing = new bool[4];

    public static InternetChecker? Instance => SingleInstance.Of<InternetChecker>();

    protected override void OnCreated()
    {
        // A second checker goes without a word.
        if (!SingleInstance.Claim(this, logDuplicate: false)) return;
        hasInternetConnection = false;
        Object.KeepAcrossScenes();
    }

    protected override void OnDestroyed() => SingleInstance.Release(this);

    protected override void OnFirstFrame()
    {
        if (Instance != this) return;
        probeRoutine = StartRoutine(checkInternetConnection());
    }

    /// <summary>The probe routine; it never ends.</summary>
    public IEnumerator<Wait> checkInternetConnection()
    {
        interval = PROBE_INTERVAL;
        // Made once: the wait is asked every frame while a probe is out.
        probeDone ??= () => probe == null || probe.IsDone;
        while (true)
        {
            if (connectivity == null || !connectivity.IsNetworkReachable)
            {
                hasInternetConnection = false;
            }
            else
            {
                probe = connectivity.StartProbe();
                if (!probe.IsDone) yield return Wait.Until(probeDone);
                var failed = probe.Error != null;
                probe = null;
                if (failed)
                {
                    hasInternetConnection = false;
                }
                else
                {
                    hasInternetConnection = true;
                    CheckInitializations();
                }
            }
            yield return Wait.Seconds(interval);
        }
    }

    /// <summary>The probe routine's handle (tests).</summary>
    public Routine ProbeRoutine => probeRoutine;

    private void CheckInitializations()
    {
        if (Runtime.Scenes.ActiveSceneIndex != MainScene.Index) return;
        // Each service on its own: one that throws keeps the others from being skipped.
        // A failed start gets its next chance after the next good probe.
        try { if (advertising != null && !advertising.IsInterstitialAdReady()) advertising.LoadInterstitialAd(); Recovered(0); }
        catch (Exception e) { Failed(0, "Loading an interstitial advertisement", e); }
        try { if (advertising != null && !advertising.IsRewardedAdReady()) advertising.LoadRewardedAd(); Recovered(1); }
        catch (Exception e) { Failed(1, "Loading a rewarded advertisement", e); }
        try { if (purchases is { IsInitialized: false }) purchases.Initialize(); Recovered(2); }
        catch (Exception e) { Failed(2, "Starting the store", e); }
        try { if (gameService is { IsInitialized: false }) gameService.ManagedSignIn(); Recovered(3); }
        catch (Exception e) { Failed(3, "Signing in to the game service", e); }
    }

    private void Recovered(int retry) => retryFailing[retry] = false;

    private void Failed(int retry, string what, Exception e)
    {
        if (retryFailing[retry]) return;
        retryFailing[retry] = true;
        Log.Warning($"{what} failed after a good probe: {e.Message}; it is tried again after each good probe.");
    }
}
