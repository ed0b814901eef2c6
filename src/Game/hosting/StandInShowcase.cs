using KnockoutColumn.Engine;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Game.Hosting;

/// <summary>
/// --show: opens a stand-in's own screen once the menu is up, so it can be looked at and screenshotted
/// without playing to it. "store" opens the sheet for the medium bag; "leaderboards" signs in and opens the boards.
/// </summary>
public sealed class StandInShowcase : Component
{
    public const string Store = "store", Leaderboards = "leaderboards";
    public static readonly string[] Names = { Store, Leaderboards };

    public string what = "";
    public IPurchaseService? purchases;
    public IGameService? gameService;
    private bool done;

    protected override void OnFrame()
    {
        if (done || Runtime.Scenes.ActiveSceneIndex != MainScene.Index) return;
        switch (what)
        {
            case Store when purchases != null:
                if (!purchases.IsInitialized) { purchases.Initialize(); return; }
                purchases.Purchase("Medium bag of coins");
                break;
            case Leaderboards when gameService != null:
                if (!gameService.IsInitialized) { gameService.Activate(); gameService.SignIn(); return; }
                gameService.ShowLeaderboards();
                break;
        }
        done = true;
    }
}
