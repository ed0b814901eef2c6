using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Game.Replay;

/// <summary>
/// Plays a replay's actions into a simulated match, each at the moment of the frame it came in: those from
/// between two frames before the frame, the others where the input handler reads the devices. An action the
/// match could not have taken there (a punch while it takes none, a second continue) stops the replay.
/// </summary>
internal sealed class ReplayFeed : IMatchFeed
{
    private readonly Replay replay;
    private readonly ReplaySimulation sim;
    private int frame = -1;
    private int reseeds;
    private bool playedInFrame;

    public ReplayFeed(Replay replay, ReplaySimulation sim)
    {
        this.replay = replay;
        this.sim = sim;
    }

    /// <summary>Why the replay cannot go on, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Frame <paramref name="f"/> (0-based) begins: its actions from before it are played now.</summary>
    public void BeginFrame(int f)
    {
        frame = f;
        playedInFrame = false;
        PlayActions(before: true);
    }

    /// <summary>After the frame: false when the match never reached the point its in-frame actions wait for.</summary>
    public bool EndFrame()
    {
        if (!playedInFrame && Failure == null && HasActions(before: false))
            Failure = $"frame {frame + 1}: the match did not read its input";
        return Failure == null;
    }

    public void Play(InputHandler input, GameStateHandler state)
    {
        if (frame < 0 || playedInFrame) return;
        playedInFrame = true;
        PlayActions(before: false);
    }

    private bool HasActions(bool before)
    {
        foreach (var a in replay.ActionsOf(frame))
            if (((a & Replay.BeforeFrame) != 0) == before) return true;
        return false;
    }

    private void PlayActions(bool before)
    {
        var m = sim.Match;
        // Like the input handler, a frame's punches are taken or not as a run: a block ends the match, and
        // the same frame's next punch still reaches the column, which ignores it.
        bool? takesPunches = null;
        foreach (var a in replay.ActionsOf(frame))
        {
            if (Failure != null) return;
            if (((a & Replay.BeforeFrame) != 0) != before) continue;
            var action = (MatchAction)(a & ~Replay.BeforeFrame);
            var state = m.State.getCurrentState();
            switch (action)
            {
                case MatchAction.Left:
                case MatchAction.Right:
                    takesPunches ??= InputHandler.TakesPunches(state);
                    if (takesPunches != true) { Fail("a punch while the match took none"); return; }
                    m.Input.Punch(action == MatchAction.Left ? InputHandler.Sides.LEFT : InputHandler.Sides.RIGHT);
                    continue;
                case MatchAction.Start:
                    m.State.OnPlayerPressedStart();
                    break;
                case MatchAction.Pause:
                    if (state == GameStateHandler.STATE.GAMEOVER) { Fail("a pause after the match was lost"); return; }
                    m.State.pauseGameplay();
                    break;
                case MatchAction.Resume:
                    if (state != GameStateHandler.STATE.PAUSE) { Fail("a resume without a pause"); return; }
                    m.State.resumeGameplay();
                    break;
                case MatchAction.Continue:
                    if (!sim.End.Lost || m.State.hasAlreadyShownContinue) { Fail("a continue the match did not offer"); return; }
                    sim.End.Continued();
                    m.State.OnContinue();
                    break;
                case MatchAction.Reseed:
                    if (state != GameStateHandler.STATE.GAMEOVER) { Fail("a draw of the end-of-match screens while the match was on"); return; }
                    var (s0, s1) = replay.ReseedStates[reseeds++];
                    sim.Random.Restore(s0, s1);
                    break;
                case MatchAction.Quit:
                    if (state != GameStateHandler.STATE.PAUSE) { Fail("a return to the menu without a pause"); return; }
                    m.State.returnToMenu();
                    break;
                default:
                    Fail("an unknown action");
                    return;
            }
            takesPunches = null;
        }
    }

    private void Fail(string what) => Failure = $"frame {frame + 1}: {what}";
}
