using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Attribution;
using KnockoutColumn.Game.Platform.Consent;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Game.Services;

/// <summary>
/// Connects the install-attribution service, opted in only for a player known to be outside the EEA,
/// at start and on every return to the foreground. Lives from the loading scene to the end of the game.
/// </summary>
public class TenjinHandler : Component
{
    public const string API_KEY_SETTING = "API_KEY";

    /// <summary>The service's key for this app, from the settings; never logged.</summary>
    public string API_KEY = "";
    public IRegionQuery? regionQuery;
    public IAttribution? attribution;

    private bool inEea;
    private bool regionAnswered;
    private bool noKey;

    public static TenjinHandler? Instance => SingleInstance.Of<TenjinHandler>();

    /// <summary>
    /// False until the region answer arrives; then true unless it was not-in-the-EEA. Until it arrives
    /// the service is still treated as in the EEA (see <see cref="OptInAndConnect"/>).
    /// </summary>
    public static bool isInEEARegion => Instance?.inEea ?? false;

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(this)) return;
        Object.KeepAcrossScenes();
    }

    protected override void OnDestroyed() => SingleInstance.Release(this);

    protected override void OnFirstFrame()
    {
        if (Instance != this) return;
        if (string.IsNullOrEmpty(API_KEY))
        {
            noKey = true;
            Log.Warning($"Attribution is not started: no {API_KEY_SETTING} setting (the \"secrets\" of settings.json or {GameSettings.SecretEnvironmentPrefix}{API_KEY_SETTING}).");
            attribution?.GetInstance("");
            return;
        }
        if (regionQuery == null)
        {
            // No way to ask: keep the player opted out.
            regionAnswered = true;
            inEea = true;
            OptInAndConnect();
            return;
        }
        // The first connect waits for the answer, so nobody in the EEA is ever opted in.
        regionQuery.CheckEEARegion(CheckEEARegionCallback);
    }

    public void CheckEEARegionCallback(EEARegionStatus answer)
    {
        var first = !regionAnswered;
        inEea = answer != EEARegionStatus.NotInEEA;
        regionAnswered = true;
        if (first && !noKey && !Object.IsDestroyed) OptInAndConnect();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused || noKey || Instance != this) return;
        OptInAndConnect();
    }

    // An unanswered region counts as in the EEA.
    private void OptInAndConnect()
    {
        var service = attribution?.GetInstance(API_KEY);
        if (service == null) return;
        if (inEea || !regionAnswered) service.OptOut();
        else service.OptIn();
        service.Connect();
    }
}
