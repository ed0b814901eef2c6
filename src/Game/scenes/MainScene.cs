/*
 * Builds the main scene in two phases around one shared SceneRefs. The builders first create their
 * objects and leave references in it, each relying on what earlier ones stored; the Wire calls
 * then link components across builders, once both ends exist. Resident assets and sound routing
 * follow, and the filled SceneRefs goes back to the caller.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Debug;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Game.Scenes;

/// <summary>Scene 1: the match, its interface and the services every screen reaches.</summary>
public static class MainScene
{
    public const int Index = 1;

    /// <summary>Builds the scene and returns its references for the host.</summary>
    public static SceneRefs Build(Runtime rt, GameContext context)
    {
        var refs = new SceneRefs(context);
        // Must precede the interface, whose buttons take their click sound from refs.sfxManager as
        // they are made.
        BuildSharedServices(rt, refs);
        MatchSceneBuilder.Build(rt, refs);
        // Needs the match built first: it adds the pause button to the match's HUD, hands it to
        // the input handler and reads the hit flash's colour.
        GuiSceneBuilder.Build(rt, refs);
        BuildPrivacyHandler(rt, refs);
        OnlineServicesBuilder.BuildAnalyticsHelper(rt, refs);
        // Throws InvalidOperationException if the sound manager, sprites handler or interface
        // handler was not built.
        MatchSceneBuilder.Wire(refs);
        StatsSceneBuilder.Wire(rt, refs);
        GuiSceneBuilder.Wire(refs);
        SkinsSceneBuilder.Wire(rt, refs);
        CoinShopSceneBuilder.Wire(refs);
        PromoCodesSceneBuilder.Wire(refs);
        BuildResidentAssets(rt, refs);
        context.Mix.Route(refs);
        return refs;
    }

    private static void BuildResidentAssets(Runtime rt, SceneRefs refs)
    {
        var resident = rt.CreateObject("ResidentAssets").AddComponent<ResidentAssets>();
        resident.gui = refs.guiHandler;
        resident.skinsHandler = refs.skinsHandler;
        resident.spritesHandler = refs.spritesHandler;
        resident.assets = refs.Context.Assets;
        // GuiSceneBuilder fills every slot and gives each object a VenueScenery, so the
        // null-forgiving marks hold. Order is kept: index 0 is the first venue after DEFAULT.
        resident.sceneries = refs.guiHandler.skinSceneries.Select(s => s!.GetComponent<VenueScenery>()!).ToArray();
    }

    private static void BuildPrivacyHandler(Runtime rt, SceneRefs refs)
    {
        var privacy = refs.privacyHandler = rt.CreateObject("PrivacyHandler").AddComponent<PrivacyHandler>();
        privacy.Btn_DataPrivacy = refs.guiHandler.dataPrivacyButton;
        // Without a privacy button there are no rows to move, and the callback stays unset.
        if (privacy.Btn_DataPrivacy is { } row) privacy.DataPrivacyRowShown = shown => SettingsSceneBuilder.PlaceRowsBelowPrivacy(row, shown);
        privacy.regionQuery = refs.Context.Services.RegionQuery;
        privacy.consentDialogs = refs.Context.Services.ConsentDialogs;
        privacy.advertising = refs.Context.Services.Advertising;
        privacy.analyticsOptOut = refs.Context.Services.AnalyticsOptOut;
    }

    private static void BuildSharedServices(Runtime rt, SceneRefs refs)
    {
        var assets = refs.Context.Assets;
        var sprites = rt.CreateObject("SpritesHandler");
        refs.spritesHandler = sprites.AddComponent<SpritesHandler>();
        refs.spritesHandler.data = refs.Context.Data;

        rt.CreateObject("PlayGamesScript").AddComponent<PlayGamesScript>();
        rt.CreateObject("CheatsManager").AddComponent<CheatsManager>();
        rt.CreateObject("VibrationHandler").AddComponent<VibrationHandler>();

        var sfx = rt.CreateObject("UI_SFX_Manager");
        var source = sfx.AddComponent<AudioSource>();
        refs.sfxManager = sfx.AddComponent<UI_SFX_Manager>();
        refs.sfxManager.m_audioSource = source;
        refs.sfxManager.sfxMenuClick = assets.Sound("click");
        refs.sfxManager.sfxPurchase = assets.Sound("purchase");
        refs.sfxManager.sfxPickCoin = assets.Sound("coin");
        refs.sfxManager.sfxNegativeUI = assets.Sound("buzz");
        refs.sfxManager.sfxRingBell = assets.Sound("bell");
    }
}
