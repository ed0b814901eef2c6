/*
 * Runs the whole game headless to check that the colour-blind arrows and reduced motion are
 * stored, shown and restored, and that neither alters play. Both settings travel through a
 * MemoryPreferenceStore: the first test writes them by pressing the switches, the others preset
 * them with Store before the host starts. Run plays a seeded autoplay session and sums it up in a
 * tuple, which must be equal for the four combinations of the switches. The last test plays one
 * blocked punch twice and compares the peaks of camera shake, flash and banner zoom.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Tests.Frontend;

/// <summary>The assists of the second settings page: the colour-blind arrows and reduced motion, and that neither changes a match.</summary>
public sealed class AssistsTests
{
    /// <summary>
    /// A switch that is off leaves its key out of the store, so those runs go through the game's
    /// defaults and not through a stored 0.
    /// </summary>
    private static MemoryPreferenceStore Store(bool colourBlind, bool reducedMotion)
    {
        var store = new MemoryPreferenceStore();
        if (colourBlind) store.SetInt("COLOUR_BLIND_ASSIST_KEY", 1);
        if (reducedMotion) store.SetInt("REDUCED_MOTION_KEY", 1);
        return store;
    }

    /// <summary>
    /// Goes by the folder in the sprite's name, so the art must stay under a path that contains
    /// "_marked/". A null sprite counts as unmarked and fails an assertion instead of throwing.
    /// </summary>
    private static bool Marked(Sprite? s) => s != null && s.Name.Contains("_marked/", StringComparison.Ordinal);

    [Fact]
    public void Both_assists_start_off_and_each_switch_of_the_second_settings_page_stores_its_key_dresses_the_column_and_survives_a_restart()
    {
        var store = new MemoryPreferenceStore();
        // The block disposes this host before the second one starts, so the store is all that the
        // two share.
        using (var host = HeadlessHost.Create(store: store))
        {
            host.Step();
            var refs = host.Refs;
            Assert.False(Marked(refs.enemyManager.enemySpriteRed_Idle));
            Assert.False(refs.redGloveMark.ActiveSelf);
            Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));
            host.Step();
            Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenMoreSettings)));
            host.Step();
            Assert.True(refs.assistsHandler.colourBlindOff!.ActiveSelf);

            Assert.True(host.Press(nameof(AssistsHandler.GUI_ToggleColourBlindAssist)));
            Assert.True(host.Press(nameof(AssistsHandler.GUI_ToggleReducedMotion)));
            host.Step();
            // The fallback of -1 tells a key that was never written from one stored as 0.
            Assert.Equal((1, 1), (store.GetInt("COLOUR_BLIND_ASSIST_KEY", -1), store.GetInt("REDUCED_MOTION_KEY", -1)));
            // The whole column and both gloves wear the arrows at once, the menu's picture too.
            Assert.All(refs.enemies, e => Assert.True(Marked(e.m_spriteRenderer.Sprite), e.m_spriteRenderer.Sprite?.Name));
            Assert.True(Marked(refs.guiHandler.Enemytemplate!.Sprite));
            Assert.True(refs.redGloveMark.ActiveSelf && refs.blueGloveMark.ActiveSelf);
            Assert.True(refs.assistsHandler.colourBlindOn!.ActiveSelf && refs.assistsHandler.reducedMotionOn!.ActiveSelf);

            // Esc closes the second page first, then the settings.
            host.ReleaseKey(Key.Escape);
            host.Step();
            Assert.False(refs.guiHandler.MoreSettings_Popup!.ActiveSelf);
            Assert.True(refs.guiHandler.Settings_Popup!.ActiveSelf);
        }

        // Nothing is pressed on this host, so the arrows and the lit switch can only come from the
        // two stored keys.
        using var again = HeadlessHost.Create(store: store);
        again.Step();
        Assert.True(Marked(again.Refs.enemyManager.enemySpriteBlue_Idle));
        Assert.True(again.Refs.blueGloveMark.ActiveSelf);
        Assert.True(again.Refs.assistsHandler.reducedMotionOn!.ActiveSelf);
    }

    /// <summary>Score, best, coins and matches of a seeded run, and the colour of every opponent knocked out.</summary>
    private static (int Score, int Best, int Coins, int Matches, int Deaths, string Colours) Run(bool colourBlind, bool reducedMotion)
    {
        var store = Store(colourBlind, reducedMotion);
        // Wrong gloves now and then: blocks, counter-attacks and the knock-out banner all happen.
        using var host = HeadlessHost.Create(seed: 7, store: store, autoplay: true, missRate: 0.08f);
        var colours = new System.Text.StringBuilder();
        var column = host.Refs.enemyManager;
        // Takes the slot before the current one, on the footing that the index has already moved
        // on when the event is raised. Adding MAX_ENEMIES before the remainder keeps index 0 from
        // giving -1: it wraps to the last slot.
        column.onEnemyDefeated += () => colours.Append(column.enemies[(column.currentEnemyIndex + EnemyManager.MAX_ENEMIES - 1) % EnemyManager.MAX_ENEMIES].getType() == Enemy.ENEMY_TYPE.RED ? 'R' : 'B');
        host.StepSeconds(90);
        return (host.Refs.scoreHandler.getCurrentScore(), store.GetInt("GLOBAL_HIGHSCORE_KEY", 0), store.GetInt("PLAYER_COINS_KEY", 0),
            store.GetInt("MATCHES_PLAYED_KEY", 0), column.getDeadEnemies(), colours.ToString());
    }

    [Fact]
    public void A_seeded_run_scores_the_same_and_meets_the_same_opponents_with_the_assists_on_and_off()
    {
        var off = Run(false, false);
        // Without this floor the comparisons below could hold between runs in which hardly
        // anything happened.
        Assert.True(off.Matches >= 3 && off.Colours.Length > 100, $"only {off.Matches} matches, {off.Colours.Length} knock-outs");
        // Tuples compare member by member, so the colour string makes the order of the opponents
        // count as well as the totals.
        Assert.Equal(off, Run(true, false));
        Assert.Equal(off, Run(false, true));
        Assert.Equal(off, Run(true, true));
    }

    [Fact]
    public void Reduced_motion_keeps_the_view_still_and_the_flash_soft_at_the_same_moments()
    {
        // The same blocked punch with and without: the loss, the counter-attack and the end of the
        // match fall on the same frames.
        (int Over, float Camera, float Flash, float Banner) Block(bool reduced)
        {
            using var host = HeadlessHost.Create(store: Store(false, reduced));
            host.Step();
            Assert.True(host.Press(nameof(GUI_Handler.GUI_StartGameplay)));
            host.StepSeconds(1);
            var refs = host.Refs;
            // The rest position is read after the match has had a second to start, so the
            // distances below measure only movement that follows the punch.
            var rest = refs.mainCamera.Transform.LocalPosition;
            // Forcing the front opponent to blue makes the left tap a blocked punch, whatever
            // colour was dealt.
            refs.enemyManager.FrontEnemy.type = Enemy.ENEMY_TYPE.BLUE;
            host.TapLeft();
            float camera = 0, flash = 0, banner = 0;
            var over = -1;
            // Stops at the first frame that reports game over and keeps its zero-based number; -1
            // means that 150 frames passed without one.
            for (var frame = 0; frame < 150 && over < 0; frame++)
            {
                host.Step();
                // The three effects peak on different frames, so each keeps its own running
                // maximum.
                camera = MathF.Max(camera, Vector3.Distance(refs.mainCamera.Transform.LocalPosition, rest));
                flash = MathF.Max(flash, refs.hitFlash.Color.A);
                banner = MathF.Max(banner, BannerScale(host));
                if (refs.gameOverHandler.isAlreadyGameOver) over = frame;
            }
            return (over, camera, flash, banner);
        }
        var plain = Block(false);
        var reduced = Block(true);
        Assert.Equal(plain.Over, reduced.Over);
        // The plain run must really shake and flash, or a still camera in the reduced run would
        // prove nothing.
        Assert.True(plain.Camera > 0.05f && plain.Flash > 0.9f, $"the plain block shook {plain.Camera} and flashed {plain.Flash}");
        Assert.Equal(0f, reduced.Camera);
        // The flash is softened, not removed: it has to stay visible, yet under the cap, with a
        // little room for float rounding.
        Assert.InRange(reduced.Flash, 0.1f, Enemy.REDUCED_FLASH_ALPHA + 1e-3f);
        // Only the zoom beyond normal size is scaled down. If the plain banner peaked at 1.5 and
        // the factor were 0.2, the limit would be 1 + 0.5 * 0.2 = 1.1.
        Assert.True(reduced.Banner < plain.Banner && reduced.Banner <= 1 + (plain.Banner - 1) * Game.Scenes.MatchSceneBuilder.REDUCED_BANNER_ZOOM + 1e-3f,
            $"banner zoom {reduced.Banner} against {plain.Banner}");
    }

    /// <summary>
    /// Gives 0 while no object named "KO" is found, which can't raise the maximum kept by the
    /// caller.
    /// </summary>
    private static float BannerScale(HeadlessHost host) =>
        host.Runtime.FindObject("KO")?.Transform.LocalScale.X ?? 0f;
}
