using KnockoutColumn.Engine;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Game.Replay;

/// <summary>How a recorded match's frames are timed.</summary>
public enum StepPattern
{
    /// <summary>1/60 s every frame, as the headless game runs.</summary>
    Fixed60,
    /// <summary>1/144 s every frame, a fast display.</summary>
    Fixed144,
    /// <summary>Around 1/60 s with the jitter of a real window, and now and then a hitch of up to 0.2 s.</summary>
    WindowJitter,
    /// <summary>Anything from a millisecond to the longest step the game takes.</summary>
    Wild,
}

/// <summary>
/// Plays and records matches on the bare simulation without the rest of the game, for tests, benchmarks and
/// the server's own checks: it starts, punches the front opponent (now and then with the wrong glove), pauses
/// and resumes, continues a lost match once, and ends on the game-over panel or by going back to the menu.
/// The same recorder as the game's writes the replay.
/// </summary>
public sealed class ReplayBot : IMatchFeed
{
    private readonly ReplaySimulation sim;
    private readonly GameRandom choices;
    private readonly float missRate;
    private readonly float punchInterval;
    private double nextPunch;
    private double lostAt = -1;
    private double pausedAt = -1;
    private bool ended;
    private bool startInFrame;
    private float continueDelay = 1.5f;
    private float continueChance = 0.5f;
    private bool continuing;

    private ReplayBot(ReplaySimulation sim, int seed, float missRate, float punchInterval)
    {
        this.sim = sim;
        choices = new GameRandom(seed ^ 0x6b07);
        this.missRate = missRate;
        this.punchInterval = punchInterval;
    }

    /// <summary>
    /// One recorded match: seed <paramref name="seed"/> for the match and the bot's choices, frames timed by
    /// <paramref name="steps"/>; it ends by itself by <paramref name="maxSeconds"/> of game time at the latest.
    /// </summary>
    /// <param name="missRate">The share of punches thrown with the wrong glove (0 plays until the bar runs out).</param>
    /// <param name="continueDelay">Seconds from a loss to the continue (a rewarded advertisement takes half a minute).</param>
    /// <param name="continueChance">How often a lost match is continued (once at most).</param>
    public static Replay Record(int seed, StepPattern steps = StepPattern.Fixed60, float missRate = 0.02f,
        float punchInterval = 0.22f, double maxSeconds = 600, float continueDelay = 1.5f, float continueChance = 0.5f)
    {
        using var sim = ReplaySimulation.CreateBare(seed);
        Replay? done = null;
        var recorder = new MatchRecorder(sim.Match, sim.Random, sim.Physics, sim.Runtime.Time, r => done = r);
        sim.Match.State.observer = recorder;
        var bot = new ReplayBot(sim, seed, missRate, punchInterval) { continueDelay = continueDelay, continueChance = continueChance };
        sim.Match.Input.feed = bot;
        var timing = new GameRandom(seed ^ 0x7157);
        // Some matches start between two frames (as autoplay starts them), others inside one (a click).
        var startBetween = (seed & 1) == 0;
        if (startBetween) sim.Match.State.OnPlayerPressedStart();
        var first = true;
        while (done == null)
        {
            var step = Step(steps, timing);
            recorder.BeginFrame(step);
            if (first && !startBetween) bot.startInFrame = true;
            first = false;
            sim.Step(step);
            recorder.EndFrame();
            bot.BetweenFrames(maxSeconds);
        }
        return done;
    }

    private static float Step(StepPattern pattern, GameRandom r) => pattern switch
    {
        StepPattern.Fixed60 => 1f / 60f,
        StepPattern.Fixed144 => 1f / 144f,
        StepPattern.WindowJitter => r.Chance(0.01f) ? r.Range(0.03f, 0.2f) : 1f / 60f + r.Range(-0.004f, 0.004f),
        _ => r.Range(0.001f, Engine.GameTime.MaxDelta),
    };

    public void Play(InputHandler input, GameStateHandler state)
    {
        if (startInFrame) { startInFrame = false; state.OnPlayerPressedStart(); return; }
        var now = sim.Runtime.Time.Time;
        var s = state.getCurrentState();
        if (s == GameStateHandler.STATE.PAUSE)
        {
            if (now - pausedAt < 0.3) return;
            // Mostly back to the match; once in a while back to the menu, which ends it.
            if (choices.Chance(0.1f)) { state.returnToMenu(); return; }
            state.resumeGameplay();
            return;
        }
        if (sim.End.Lost)
        {
            if (lostAt < 0)
            {
                lostAt = now;
                continuing = !state.hasAlreadyShownContinue && choices.Chance(continueChance);
                // As the game's end-of-match screens do when they weigh a continue offer.
                if (sim.Match.Score.currentScore > 20)
                {
                    sim.Random.Range(0, 2);
                    state.observer?.OnOutsideDraw();
                }
            }
            if (now - lostAt < (continuing ? continueDelay : 1.5)) return;
            lostAt = -1;
            if (continuing)
            {
                sim.End.Continued();
                state.OnContinue();
            }
            else
            {
                ended = true;
                state.OnGameOverShown();
            }
            return;
        }
        if (!InputHandler.TakesPunches(s) || now < nextPunch) return;
        if (choices.Chance(0.003f)) { pausedAt = now; state.pauseGameplay(); return; }
        nextPunch = now + punchInterval * choices.Range(0.6f, 1.4f);
        var front = sim.Match.Column.FrontEnemy.getType();
        var right = front == Enemy.ENEMY_TYPE.RED ? InputHandler.Sides.LEFT : InputHandler.Sides.RIGHT;
        var side = choices.Chance(missRate) ? 1 - right : right;
        input.Punch(side);
        // Two punches in one frame now and then, as quick fingers make them.
        if (choices.Chance(0.02f)) input.Punch(right);
    }

    // A match that has run long enough ends by itself: the bot pauses and goes back to the menu.
    private void BetweenFrames(double maxSeconds)
    {
        if (ended) return;
        var state = sim.Match.State;
        if (sim.Runtime.Time.Time < maxSeconds || state.getCurrentState() == GameStateHandler.STATE.GAMEOVER) return;
        ended = true;
        if (state.getCurrentState() != GameStateHandler.STATE.PAUSE) state.pauseGameplay();
        state.returnToMenu();
    }
}
