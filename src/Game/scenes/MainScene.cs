using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

/// <summary>Scene 1: the match, its interface and the services every screen reaches.</summary>
public static class MainScene
{
    public const int Index = 1;

    /// <summary>The refs of the scene built last (tests and the host look things up here).</summary>
    public static SceneRefs? Current { get; private set; }

    public static void Build(Runtime rt)
    {
        var refs = new SceneRefs(rt.RequireService<GameServices>());
        BuildSharedServices(rt, refs);
        MatchSceneBuilder.Build(rt, refs);
        GuiSceneBuilder.Build(rt, refs);
        MatchSceneBuilder.Wire(refs);
        GuiSceneBuilder.Wire(refs);
        Current = refs;
    }

    private static void BuildSharedServices(Runtime rt, SceneRefs refs)
    {
        var assets = refs.Services.Assets;
        var sprites = rt.CreateObject("SpritesHandler");
        refs.spritesHandler = sprites.AddComponent<SpritesHandler>();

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
