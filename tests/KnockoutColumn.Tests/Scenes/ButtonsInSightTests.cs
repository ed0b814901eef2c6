/*
 * Opens each screen of the main scene in a fresh headless game, twice, without and with the
 * banner, and looks for pressable buttons that something else covers. The openers drive the game
 * from the menu to the wanted screen, mostly by pressing its real buttons. The check then walks
 * the widgets in draw order and compares each button with what is drawn after it. A failure names
 * the button and its cover by their paths in the scene.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.GameService;
using static KnockoutColumn.Tests.Scenes.FlowKit;

namespace KnockoutColumn.Tests.Scenes;

/// <summary>
/// On every screen and panel of the main scene, with and without the advertising banner, each button the
/// player may press is in full sight: nothing drawn after it (the banner, a panel, a notice) lies over
/// any part of it. A button under a full-screen cover (a modal panel's shade) is simply behind that panel.
/// </summary>
public class ButtonsInSightTests
{
    /// <summary>
    /// The cases come from the keys of Openers, so a new entry there is tested in both forms
    /// without further change.
    /// </summary>
    public static TheoryData<string, bool> Screens()
    {
        var data = new TheoryData<string, bool>();
        foreach (var screen in Openers.Keys)
        {
            data.Add(screen, false);
            data.Add(screen, true);
        }
        return data;
    }

    /// <summary>
    /// An opener starts from the menu and must leave its screen showing. It asserts on the way, so
    /// a screen that never opened is not mistaken for one without covered buttons.
    /// </summary>
    private static readonly Dictionary<string, Action<HeadlessHost>> Openers = new()
    {
        ["menu"] = _ => { },
        ["match"] = StartMatch,
        ["pause"] = h => { StartMatch(h); Assert.True(h.Press(nameof(GUI_Handler.GUI_ShowPause))); },
        ["game over"] = h => { StartMatch(h); LoseByWrongGlove(h); },
        ["menu after a match"] = h => { StartMatch(h); LoseByWrongGlove(h); Assert.True(h.Press(nameof(GUI_Handler.GUI_HideGameOver))); },
        ["reward"] = h =>
        {
            // The override is set before the match starts, so that the loss leads to the reward
            // panel; the wait fails the test if it does not.
            PlayerPrefsManager.setOverrideTip(true);
            StartMatch(h);
            h.ReleaseKey(WrongKey(h));
            Assert.True(h.StepUntil(() => h.Refs.guiHandler.Reward_UI!.ActiveSelf, 3f), "no reward panel");
        },
        ["continue"] = h =>
        {
            PlayerPrefsManager.setOverrideContinue(true);
            StartMatch(h);
            h.ReleaseKey(WrongKey(h));
            Assert.True(h.StepUntil(() => h.Refs.guiHandler.Continue_UI!.ActiveSelf, 3f), "no continue panel");
        },
        ["settings"] = h => Open(h, nameof(GUI_Handler.GUI_OpenSettings)),
        ["settings with the signed-in welcome"] = h =>
        {
            Open(h, nameof(GUI_Handler.GUI_OpenSettings));
            Screens(h).ShowSignedIn("Player One");
            h.Step();
        },
        ["credits"] = h => Open(h, nameof(GUI_Handler.GUI_OpenSettings), nameof(GUI_Handler.GUI_OpenCredits)),
        ["promo"] = h => Open(h, nameof(GUI_Handler.GUI_OpenSettings), nameof(PromoCodesHandler.GUI_ShowRedeemCodeSection)),
        ["more settings"] = h => Open(h, nameof(GUI_Handler.GUI_OpenSettings), nameof(GUI_Handler.GUI_OpenMoreSettings)),
        ["controls"] = h => Open(h, nameof(GUI_Handler.GUI_OpenSettings), nameof(GUI_Handler.GUI_OpenMoreSettings), nameof(GUI_Handler.GUI_OpenControls)),
        ["stats"] = h =>
        {
            Open(h, nameof(GUI_Handler.GUI_OpenStats));
            Stats.StatsScreenTests.AwaitRead(h);
            // The buttons are judged only once the stats are shown, not while the screen is still
            // waiting for them.
            Assert.True(h.StepUntil(() => h.Refs.guiHandler.statsScreen!.Shown != null, 0.1f), "the stats never arrived");
        },
        ["skins"] = h => Open(h, nameof(GUI_Handler.GUI_OpenSkins)),
        ["shop"] = h => Open(h, nameof(GUI_Handler.GUI_OpenCoinShopUI)),
        ["leaderboards"] = h =>
        {
            // Both boards are filled to TopCount, with scores falling from 99, so the lists are as
            // long as they get from the local service.
            var entries = Enumerable.Range(1, LocalGameService.TopCount)
                .Select(i => new LeaderboardEntry("Player " + i, 100 - i, DateTime.UtcNow)).ToList();
            Screens(h).ShowLeaderboards(new[] { new LeaderboardView(Leaderboards.Highscore, entries), new LeaderboardView(Leaderboards.EnemiesDefeated, entries) });
            h.Step();
        },
    };

    private static GameServiceScreens Screens(HeadlessHost h) => new(h.Runtime, h.App.Context.Assets);

    /// <summary>
    /// Presses the operations in order. The half second after each lets its panel open, since the
    /// next button usually sits on that panel.
    /// </summary>
    private static void Open(HeadlessHost h, params string[] operations)
    {
        foreach (var op in operations)
        {
            Assert.True(h.Press(op), "no button for " + op);
            h.StepSeconds(0.5f);
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_the_player_may_press_is_in_full_sight(string screen, bool banner)
    {
        using var host = HeadlessHost.Create(seed: 5);
        // The sign-in welcome of the start has gone.
        host.StepSeconds(3f);
        if (banner)
        {
            // The house banner as the window shows it: after a match it stays up over the menu.
            HouseAdView.Create(host.Runtime, host.App.Context.Assets).ShowBanner(new HouseAdCreative("LUCHADOR", null));
            host.Step();
        }
        // The banner is already up when the screen opens, so the panels appear with it in place.
        Openers[screen](host);
        host.StepSeconds(0.5f);
        var hidden = CoveredButtons(host.Runtime.GetSystem<UiSystem>());
        Assert.True(hidden.Count == 0, $"On the {screen}{(banner ? " with the banner" : "")}: " + string.Join("; ", hidden));
        NoHookThrew(host);
    }

    /// <summary>Each pressable button partly or wholly under a widget drawn after it, with what covers it.</summary>
    internal static List<string> CoveredButtons(UiSystem ui)
    {
        // Lays out at once, so the rectangles and alphas read below belong to the current state of
        // the scene.
        ui.LayoutNow();
        var drawn = ui.WidgetsInDrawOrder();
        var covered = new List<string>();
        for (var i = 0; i < drawn.Count; i++)
        {
            // Disabled buttons and fully transparent ones cannot be pressed by a player, so they
            // are passed over.
            if (drawn[i] is not Button { Interactable: true } b || b.LayoutAlphaValue <= 0) continue;
            var rect = Shown(b);
            // What remains of a button after clipping may be nothing, as when it is scrolled out
            // of its list; such a button has no sight to block.
            if (rect.W <= 1 || rect.H <= 1) continue;
            // Only widgets later in the draw order can lie on top, so the search starts after the
            // button.
            for (var j = i + 1; j < drawn.Count; j++)
            {
                var w = drawn[j];
                // A button's own label and icon are drawn after it but belong to it, so they do
                // not count as covers.
                if (IsWithin(w.Object, b.Object) || !Draws(w)) continue;
                var r = Shown(w);
                // Behind a full-screen cover: the whole screen is another panel's.
                if (w is Image && r.X <= 0 && r.Y <= 0 && r.Right >= ReferenceCanvas.Width && r.Bottom >= ReferenceCanvas.Height) break;
                var overlap = RectF.Intersect(r, rect);
                // Up to one unit of overlap is let pass, so edges that touch or round differently
                // are not reported: a button ending at 240 under a panel starting at 239.5 is
                // fine.
                if (overlap.W > 1 && overlap.H > 1)
                {
                    covered.Add($"{Path(b.Object)} under {Path(w.Object)}");
                    // One cover is enough, so a button is listed at most once, with the first
                    // widget found over it.
                    break;
                }
            }
        }
        return covered;
    }

    /// <summary>
    /// The part of a widget inside its clip, or its whole rectangle when it has none.
    /// </summary>
    private static RectF Shown(Widget w) => w.LayoutClip is { } clip ? RectF.Intersect(clip, w.LayoutRectValue) : w.LayoutRectValue;

    /// <summary>
    /// Tells whether a widget puts anything visible on the screen. Colour alpha and layout alpha
    /// multiply, so 0.1 times 0.1 gives 0.01 and counts as invisible. An image without a sprite, a
    /// blank label and a widget that is neither draw nothing here.
    /// </summary>
    private static bool Draws(Widget w) => w switch
    {
        Image i => i.Color.A * w.LayoutAlphaValue > 0.02f && (i.ActiveSprite != null),
        Label l => l.Color.A * w.LayoutAlphaValue > 0.02f && !string.IsNullOrWhiteSpace(l.Text),
        _ => false,
    };

    /// <summary>
    /// Walks up the parents from the object itself, so an object counts as within itself.
    /// </summary>
    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Keeps the object and up to two parents, outermost first: for d in a/b/c/d it gives b/c/d.
    /// </summary>
    private static string Path(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null && names.Count < 3; t = t.Parent) names.Insert(0, t.Object.Name);
        return string.Join("/", names);
    }
}
