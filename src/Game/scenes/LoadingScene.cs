using System.Numerics;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

/// <summary>Scene 0: the logo and a progress bar while the main scene loads.</summary>
public static class LoadingScene
{
    public const int Index = 0;

    public static void Build(Runtime rt, GameAssets assets)
    {
        // First, before anything asks for a text; it stays for the main scene.
        rt.CreateObject("LocalizationManager").AddComponent<LocalizationManager>();
        BuildInternetChecker(rt, GameContext.Require().Platform);

        var cam = rt.CreateObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera2D>().Background = new Color(0.08f, 0.06f, 0.12f);

        var logo = rt.CreateObject("Logo");
        logo.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        logo.AddComponent<SpriteRenderer>().Sprite = assets.UiSprite("logo");

        var frame = rt.CreateObject("Progress Frame");
        frame.Transform.LocalPosition = new Vector3(0, -2.5f, 0);
        var frameRenderer = frame.AddComponent<SpriteRenderer>();
        frameRenderer.Sprite = assets.UiSprite("timebar_frame");

        var fill = rt.CreateObject("Progress Fill");
        fill.Transform.LocalPosition = new Vector3(0, -2.5f, -0.01f);
        var fillRenderer = fill.AddComponent<SpriteRenderer>();
        fillRenderer.Sprite = assets.UiSprite("timebar_fill");
        fillRenderer.SortingOrder = 1;

        var loader = rt.CreateObject("Loader").AddComponent<SceneLoader>();
        loader.progressFill = fill.Transform;
        loader.gameService = GameContext.Require().Platform.Find<IGameService>();
    }

    // Survives into the main scene; a second one (the loading scene built again) removes itself.
    private static void BuildInternetChecker(Runtime rt, PlatformServices platform)
    {
        var checker = rt.CreateObject("InternetChecker").AddComponent<InternetChecker>();
        checker.connectivity = platform.Find<IConnectivity>();
        checker.advertising = platform.Find<IAdvertising>();
        checker.purchases = platform.Find<IPurchaseService>();
        checker.gameService = platform.Find<IGameService>();
    }
}

/// <summary>Loads the main scene behind the progress bar.</summary>
public sealed class SceneLoader : Component
{
    public Transform? progressFill;
    public IGameService? gameService;
    private SceneLoad? load;
    private float fillWidth;

    protected override void OnFirstFrame()
    {
        fillWidth = progressFill?.Object.GetComponent<SpriteRenderer>()?.Sprite?.WorldSize.X ?? 4f;
        // The main menu signs in at its start; the service must be configured and active by then.
        gameService?.Activate();
        load = Runtime.Scenes.LoadAsync(MainScene.Index);
        SetProgress(0);
    }

    protected override void OnFrame()
    {
        if (load != null) SetProgress(load.Progress);
    }

    private void SetProgress(float p)
    {
        if (progressFill == null) return;
        // The fill grows from its left end.
        progressFill.LocalScale = new Vector3(Math.Max(0.001f, p), 1, 1);
        progressFill.LocalPosition = new Vector3(-fillWidth / 2 * (1 - p), progressFill.LocalPosition.Y, progressFill.LocalPosition.Z);
    }
}
