using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Mediation;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Game.Services;

/// <summary>
/// Starts the ad-mediation service's agent with the app's key and tells it of every pause and resume
/// of the app. Lives from the loading scene to the end of the game.
/// </summary>
public class IronSourceHandler : Component
{
    public const string APP_KEY_SETTING = "APP_KEY";

    /// <summary>The service's app key, from the settings; never logged.</summary>
    public string APP_KEY = "";
    public IMediation? mediation;

    private bool started;

    public static IronSourceHandler? Instance => SingleInstance.Of<IronSourceHandler>();

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(this)) return;
        if (string.IsNullOrEmpty(APP_KEY))
            Log.Warning($"Ad mediation is not started: no {APP_KEY_SETTING} setting (the \"secrets\" of settings.json or {GameSettings.SecretEnvironmentPrefix}{APP_KEY_SETTING}).");
        started = mediation?.Init(APP_KEY) == true;
        Object.KeepAcrossScenes();
    }

    protected override void OnDestroyed() => SingleInstance.Release(this);

    protected override void OnAppPause(bool paused)
    {
        // An agent that never started has nothing to pause.
        if (started && Instance == this) mediation!.OnApplicationPause(paused);
    }
}
