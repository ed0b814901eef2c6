using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Physics;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Game.Replay;

/// <summary>
/// Records every match of one game from its start (across a continue) to its end: how it began, each frame's
/// step and actions, a state hash every <see cref="Replay.HashInterval"/> frames, what it ended with. It only
/// reads the match; the host calls <see cref="BeginFrame"/> before each frame and <see cref="EndFrame"/> after it.
/// </summary>
public sealed class MatchRecorder : IMatchObserver
{
    private readonly MatchParts match;
    private readonly GameRandom random;
    private readonly PhysicsSystem physics;
    private readonly GameTime time;
    private readonly Action<Replay> finished;
    private readonly List<MatchAction> pendingBefore = new();
    private Replay? current;
    private bool inFrame;
    private float frameStep;
    private double frameClock;
    private double framePhysics;
    private int coinsAtStart;

    public MatchRecorder(MatchParts match, GameRandom random, PhysicsSystem physics, GameTime time, Action<Replay> finished)
    {
        this.match = match;
        this.random = random;
        this.physics = physics;
        this.time = time;
        this.finished = finished;
    }

    /// <summary>True from a match's start to its end.</summary>
    public bool IsRecording => current != null;

    /// <summary>The match being recorded, or null.</summary>
    public Replay? Current => current;

    /// <summary>A frame of <paramref name="rawStep"/> seconds begins (before the runtime's update).</summary>
    public void BeginFrame(float rawStep)
    {
        inFrame = true;
        frameStep = Replay.ClampStep(rawStep);
        frameClock = time.Time;
        framePhysics = physics.PendingTime;
        if (current == null) return;
        if (current.FrameCount == ReplayFormat.MaxFrames)
        {
            // Longer than any replay may be (a game left paused for an hour): this match goes unrecorded.
            Engine.Diagnostics.Log.Info($"The match ran past {ReplayFormat.MaxFrames} frames; it is not kept as a replay.");
            current = null;
            pendingBefore.Clear();
            return;
        }
        if (current.FrameCount == 0)
        {
            current.Clock = frameClock;
            current.PhysicsPending = framePhysics;
        }
        current.AddFrame(frameStep);
        foreach (var a in pendingBefore) current.AddAction(a, beforeFrame: true);
        pendingBefore.Clear();
    }

    /// <summary>The frame has ended (after the runtime's end of frame).</summary>
    public void EndFrame()
    {
        if (!inFrame) return;
        inFrame = false;
        if (current == null || current.FrameCount == 0 || current.FrameCount % Replay.HashInterval != 0) return;
        current.Hashes.Add(MatchStateHash.Of(match, random, physics, match.Coins.CoinsDropped - coinsAtStart));
    }

    public void OnMatchAction(MatchAction action)
    {
        if (action == MatchAction.Start) Begin();
        if (current == null) return;
        Add(action);
    }

    public void OnOutsideDraw()
    {
        if (current == null) return;
        current.ReseedStates.Add(random.State);
        Add(MatchAction.Reseed);
    }

    private void Add(MatchAction action)
    {
        if (current == null) return;
        if (inFrame) current.AddAction(action, beforeFrame: false);
        else pendingBefore.Add(action);
    }

    public void OnMatchEnded()
    {
        var replay = current;
        if (replay == null) return;
        // An end between two frames still needs its actions played: a last frame of no time carries them.
        if (pendingBefore.Count > 0 || replay.FrameCount == 0)
        {
            replay.AddFrame(0f);
            if (replay.FrameCount == 1)
            {
                replay.Clock = time.Time;
                replay.PhysicsPending = physics.PendingTime;
            }
            foreach (var a in pendingBefore) replay.AddAction(a, beforeFrame: true);
            pendingBefore.Clear();
        }
        // The hash after the last frame is never kept: the end itself changes the column.
        if (replay.Hashes.Count > ReplayFormat.HashCount(replay.FrameCount)) replay.Hashes.RemoveAt(replay.Hashes.Count - 1);
        replay.Score = match.Score.currentScore;
        replay.KnockOuts = match.Column.deadEnemies;
        replay.Coins = (match.Coins.CoinsDropped - coinsAtStart) * match.CoinValue;
        current = null;
        if (replay.FrameCount <= ReplayFormat.MaxFrames) finished(replay);
    }

    private void Begin()
    {
        pendingBefore.Clear();
        var column = match.Column;
        var replay = new Replay
        {
            GameVersion = ReplayVerifier.GameVersion,
            Skin = (int)PlayerPrefsManager.getSelectedSkin(),
            Flags = column.redOpponentsOnly ? ReplayFlags.RedOpponentsOnly : ReplayFlags.None,
            StartState = match.State.getCurrentState(),
        };
        (replay.Random0, replay.Random1) = random.State;
        for (var i = 0; i < column.enemies.Count && i < replay.Column.Length; i++)
        {
            var e = column.enemies[i];
            replay.Column[i] = (byte)((e.getType() == Enemy.ENEMY_TYPE.RED ? 1 : 0) | (e.DropsCoin ? 2 : 0));
        }
        coinsAtStart = match.Coins.CoinsDropped;
        current = replay;
        if (inFrame)
        {
            // Started inside a frame (a click): that frame is the replay's first.
            replay.Clock = frameClock;
            replay.PhysicsPending = framePhysics;
            replay.AddFrame(frameStep);
        }
    }
}
