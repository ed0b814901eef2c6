/*
 * Runs the headless whole game and a MatchSimulation side by side from one seed and equal saved
 * coins, and compares them after every frame. Player reads only the whole game, clicks its buttons
 * and releases its keys, and returns the same input as MatchActions and a list of punches for the
 * simulation. Snapshot condenses either side into a MatchState, whose value equality is the
 * comparison. Within a frame the order is fixed: Decide gives the input, both sides step once, and
 * only then are the snapshots taken. A second test checks what the simulation leaves out and what
 * it must still share with the game.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.StoreReview;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Hosting;

/// <summary>
/// The verification simulation against the whole game: one seeded player presses and punches in both,
/// and every frame the two matches must stand exactly alike (state, score, wallet, timer, column,
/// bodies and the random source).
/// </summary>
public sealed class MatchSimulationTests
{
    // The autoplay's seeds of the same-behaviour run and a spread of others; each plays several matches.
    public static TheoryData<int, float, int> Seeds => new()
    {
        { 1, 0.05f, 0 }, { 2, 0.02f, 2000 }, { 3, 0.10f, 0 }, { 7, 0.04f, 600 }, { 11, 0.03f, 1500 },
        { 42, 0.08f, 0 }, { 99, 0.01f, 5000 }, { 1234, 0.06f, 700 }, { 65535, 0.05f, 0 }, { -5, 0.03f, 1000 },
    };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_simulation_follows_the_whole_game_frame_by_frame(int seed, float missRate, int startingCoins)
    {
        // Each side gets a store of its own, so coins saved by one can't leak into the other and
        // hide or cause a difference.
        using var host = HeadlessHost.Create(seed: seed, store: Saves(startingCoins));
        using var sim = MatchSimulation.Create(seed, Saves(startingCoins));
        var player = new Player(seed, missRate);
        var punches = new List<InputHandler.Sides>();
        var matches = 0;
        var continues = 0;
        var wasOver = false;
        // Comparing before the first step separates a difference in set-up from one that arises
        // while playing.
        Assert.Equal(Snapshot(host.Refs, host.App.Context), Snapshot(sim.Refs, sim.Context));
        for (var frame = 0; frame < 9000; frame++)
        {
            // Decide must run before either side steps, because it chooses from the state both are
            // still in. It clears and refills the same list on each call, hence the copy handed to
            // the simulation.
            var actions = player.Decide(host, punches);
            sim.Step(HeadlessHost.FrameTime, punches.ToArray(), actions);
            host.Step();
            var whole = Snapshot(host.Refs, host.App.Context);
            // The message is built on passing frames too, so Snapshot has to stay free of side
            // effects: a random draw inside it would disturb the run.
            Assert.True(whole == Snapshot(sim.Refs, sim.Context),
                $"Frame {frame} of seed {seed}: the game has {whole}, the simulation {Snapshot(sim.Refs, sim.Context)}.");
            if ((actions & MatchActions.Start) != 0) matches++;
            if ((actions & MatchActions.ContinueWithCoins) != 0) continues++;
            // Checked only on the frame where IsOver turns true, which is why wasOver carries the
            // previous frame's value.
            if (sim.IsOver && !wasOver) Assert.Equal(host.Refs.scoreHandler.currentScore, sim.Score);
            wasOver = sim.IsOver;
        }
        // The run went through the menu, several matches and the end-of-match panels.
        Assert.True(matches >= 3, $"Only {matches} matches were played.");
        // Either answer to a continue offer counts, paid or declined; accepting a reward does not.
        // Runs that start with fewer than 1000 coins are exempt.
        if (startingCoins >= 1000) Assert.True(continues >= 1 || player.Declined >= 1, "No continue offer was answered.");
    }

    [Fact]
    public void The_simulation_builds_no_interface_pictures_or_sounds_and_flies_coins_to_the_counters_place()
    {
        using var host = HeadlessHost.Create(seed: 3);
        using var sim = MatchSimulation.Create(3);
        Assert.Null(sim.Runtime.FindSystem<KnockoutColumn.Engine.Ui.UiSystem>());
        Assert.Empty(sim.Runtime.FindComponents<KnockoutColumn.Engine.Ui.Label>());
        Assert.Empty(sim.Runtime.FindComponents<KnockoutColumn.Engine.Animation.Animator>());
        // The clips are empty but the arrays keep their length, so an index drawn from that length
        // has the same range on both sides.
        Assert.All(sim.Refs.enemyManager.screams.Concat(sim.Refs.enemyManager.hitSounds), c => Assert.Equal(0, c.Frames));
        Assert.Equal(host.Refs.enemyManager.screams.Length, sim.Refs.enemyManager.screams.Length);
        Assert.Equal(host.Refs.coinsHandler.redeemPosition, sim.Refs.coinsHandler.redeemPosition);
    }

    private static MemoryPreferenceStore Saves(int coins)
    {
        var store = new MemoryPreferenceStore();
        // With zero coins the key stays unset, so those runs start from an empty store and not
        // from a stored 0.
        if (coins > 0) store.SetInt("PLAYER_COINS_KEY", coins);
        return store;
    }

    /// <summary>
    /// The generated equality compares every field exactly, floats included; there is no tolerance
    /// for rounding differences.
    /// </summary>
    private readonly record struct MatchState(GameStateHandler.STATE State, int Score, int Best, int Coins, int KnockOuts,
        float TimeLeft, int Front, int Types, int Drops, int Offer, int GameOvers, ulong Random0, ulong Random1, float Bodies)
    {
        /// <summary>
        /// The R format prints floats in round-trip form, so two values that differ only in the
        /// last bits still read differently in a failure message.
        /// </summary>
        public override string ToString() =>
            $"{State} score {Score} best {Best} coins {Coins} KOs {KnockOuts} time {TimeLeft:R} front {Front} types {Types:x} drops {Drops:x} offer {Offer} game overs {GameOvers} random {Random0:x}/{Random1:x} bodies {Bodies:R}";
    }

    private static MatchState Snapshot(SceneRefs refs, GameContext context)
    {
        int types = 0, drops = 0;
        var bodies = 0f;
        for (var i = 0; i < refs.enemies.Count; i++)
        {
            var e = refs.enemies[i];
            // Bit i stands for the opponent at index i: red ones at 0 and 2 give binary 101,
            // printed as 5. An int has room for 32 of them.
            if (e.getType() == Enemy.ENEMY_TYPE.RED) types |= 1 << i;
            if (e.shouldDropCoin) drops |= 1 << i;
            var p = e.Transform.Position;
            // Folds each body into one number. The weights 1, 3 and 7 tell the axes apart, and
            // halving the running value makes order count: contributions 4 then 2 give 4, while 2
            // then 4 give 5.
            bodies = bodies * 0.5f + p.X + 3 * p.Y + 7 * p.Z + e.Transform.Angle + e.m_spriteRenderer.Color.A;
        }
        foreach (var coin in refs.coins)
        {
            var p = coin.Transform.Position;
            bodies = bodies * 0.5f + p.X + 3 * p.Y + 7 * p.Z;
        }
        // Including the generator's state exposes an extra or missing draw on the frame it
        // happens, even before it changes anything in play.
        var (r0, r1) = context.Random.State;
        return new MatchState(refs.gameStateHandler.getCurrentState(), refs.scoreHandler.currentScore, refs.scoreHandler.highScore,
            refs.scoreHandler.coins, refs.enemyManager.getDeadEnemies(), refs.timeHandler.currentTime, refs.enemyManager.currentEnemyIndex,
            types, drops, (int)refs.gameOverHandler.continueOffer, refs.gameOverHandler.currentGameOvers, r0, r1, bodies);
    }

    /// <summary>
    /// A seeded player of the whole game: punches the front opponent (now and then the wrong glove, now
    /// and then twice in a frame), pauses, answers the panels after reading them and starts the next match.
    /// Each press is a click on the game's own button; the simulation is handed the same press.
    /// </summary>
    private sealed class Player
    {
        /// <summary>
        /// The player draws from its own generator, so its decisions don't advance the game's
        /// random source, which is part of the comparison.
        /// </summary>
        private readonly GameRandom random;
        private readonly float missRate;
        /// <summary>
        /// All of these are frame numbers counted by Decide, not durations. In the three Since
        /// fields, -1 means that no wait is running.
        /// </summary>
        private int frame, nextPunch, menuSince = -1, panelSince = -1, ratingSince = -1, resumeAt = -1;

        public Player(int seed, float missRate)
        {
            // Seed 1 becomes 36 and seed -5 becomes -150, so the player doesn't start from the
            // same seed as the match.
            random = new GameRandom(seed * 31 + 5);
            this.missRate = missRate;
        }

        public int Declined { get; private set; }

        /// <summary>
        /// Returns at most one action per frame, and only when Press found a button to click, so
        /// the simulation never gets an action the game had no button for. Punches are added only
        /// in the READY and GAMEPLAY states.
        /// </summary>
        public MatchActions Decide(HeadlessHost host, List<InputHandler.Sides> punches)
        {
            frame++;
            punches.Clear();
            var refs = host.Refs;
            var gui = refs.guiHandler;
            var state = refs.gameStateHandler.getCurrentState();
            if (state == GameStateHandler.STATE.PAUSE)
                return frame >= resumeAt && Press(host, nameof(GUI_Handler.GUI_HidePause)) ? MatchActions.Resume : MatchActions.None;
            if (state is GameStateHandler.STATE.READY or GameStateHandler.STATE.GAMEPLAY)
            {
                menuSince = panelSince = -1;
                // The draw is made only during GAMEPLAY. If no pause button can be pressed, the
                // frame carries on to the punching below.
                if (state == GameStateHandler.STATE.GAMEPLAY && random.Chance(0.002f) && Press(host, nameof(GUI_Handler.GUI_ShowPause)))
                {
                    resumeAt = frame + random.Range(10, 60);
                    return MatchActions.Pause;
                }
                if (frame < nextPunch) return MatchActions.None;
                nextPunch = frame + random.Range(3, 16);
                var front = refs.enemyManager.FrontEnemy.getType();
                var right = front == Enemy.ENEMY_TYPE.RED ? InputHandler.Sides.LEFT : InputHandler.Sides.RIGHT;
                // A draw below missRate swaps the glove: at 0.05, a draw of 0.03 misses and 0.2
                // hits with the right one.
                Punch(host, punches, random.Value < missRate ? Other(right) : right);
                // A second release in the same frame, on either side.
                if (random.Chance(0.08f)) Punch(host, punches, random.Chance(0.5f) ? InputHandler.Sides.LEFT : InputHandler.Sides.RIGHT);
                return MatchActions.None;
            }
            // The rating dialog covers the screens: it is put off, and the game only sees a click on it.
            var rating = host.Runtime.FindComponent<RatingDialogView>();
            if (rating is { IsOpen: true })
            {
                // A dialog first seen at frame 100 is postponed at frame 131. If the click finds
                // no button, ratingSince stays set and the next frame tries again.
                if (ratingSince < 0) ratingSince = frame;
                else if (frame - ratingSince > 30 && Press(host, RatingDialogView.POSTPONE_OPERATION)) ratingSince = -1;
                return MatchActions.None;
            }
            var offer = gui.Continue_UI is { ActiveSelf: true };
            var reward = gui.Reward_UI is { ActiveSelf: true };
            if (offer || reward)
            {
                // Offer and reward share this timer: a panel first seen at frame 100 is answered
                // at 140. The timer is cleared before the click, so a failed click waits out a new
                // reading time.
                if (panelSince < 0) panelSince = frame;
                if (frame - panelSince < 40) return MatchActions.None;
                panelSince = -1;
                // When both panels are active, the reward is answered first.
                if (reward) return Press(host, nameof(GameOverHandler.GUI_PlayerAcceptedReward)) ? MatchActions.AcceptReward : MatchActions.None;
                // The 0.7 chance is drawn only if the coins cover the price. A failed draw or a
                // missing button falls through to declining.
                if (refs.scoreHandler.coins >= refs.gameOverHandler.continueCoinPrice && random.Chance(0.7f)
                    && Press(host, nameof(GameOverHandler.GUI_ContinueWithCoins)))
                    return MatchActions.ContinueWithCoins;
                if (!Press(host, nameof(GameOverHandler.GUI_CloseContinue))) return MatchActions.None;
                Declined++;
                return MatchActions.DeclineContinue;
            }
            if (!gui.IsMenuShown) { menuSince = -1; return MatchActions.None; }
            // The menu must stay visible without a break: first seen at frame 200, it is left at
            // 260. Any frame without it restarts the wait.
            if (menuSince < 0) menuSince = frame;
            if (frame - menuSince < 60) return MatchActions.None;
            menuSince = -1;
            return Press(host, nameof(GUI_Handler.GUI_StartGameplay)) ? MatchActions.Start : MatchActions.None;
        }

        private static InputHandler.Sides Other(InputHandler.Sides s) =>
            s == InputHandler.Sides.LEFT ? InputHandler.Sides.RIGHT : InputHandler.Sides.LEFT;

        private static void Punch(HeadlessHost host, List<InputHandler.Sides> punches, InputHandler.Sides side)
        {
            // The list and the key release must stay paired and in the same order, since they are
            // how the two sides receive the same punch.
            punches.Add(side);
            host.ReleaseKey(side == InputHandler.Sides.LEFT ? Key.Left : Key.Right);
        }

        // A click on the button in the next frame, where the whole game has one that can be pressed.
        private static bool Press(HeadlessHost host, string operation)
        {
            // Several buttons may carry the same operation; only the first that can be pressed is
            // tapped. False means nothing was clicked, and callers then report no action.
            foreach (var b in host.Runtime.FindComponents<ButtonOperation>())
            {
                if (b.Operation != operation || !b.CanPress) continue;
                host.Tap(b.ScreenCenter);
                return true;
            }
            return false;
        }
    }
}
