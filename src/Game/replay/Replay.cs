using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Game.Replay;

/// <summary>
/// One recorded match: how it began (version, skin, the random source, the clocks, the column) and then, for
/// every frame, its time step and the actions of that frame; a hash of the match every
/// <see cref="HashInterval"/> frames; what it ended with. <see cref="ReplayFormat"/> reads and writes it.
/// </summary>
public sealed class Replay
{
    /// <summary>A state hash after every this many frames (the last frame has none).</summary>
    public const int HashInterval = 60;

    /// <summary>Set on an action that came between two frames (before the frame it is filed under).</summary>
    public const byte BeforeFrame = 0x80;

    /// <summary>The game version that played it (<c>1.0.0</c>).</summary>
    public string GameVersion { get; set; } = "";
    /// <summary>The revision of the match rules; a replay of other rules does not play the same.</summary>
    public int Rules { get; set; } = ReplayFormat.RULES;
    /// <summary>The skin's index in <c>SKINS</c>.</summary>
    public int Skin { get; set; }
    public ReplayFlags Flags { get; set; }
    /// <summary>The match's state as the start was pressed (a new match stays GAMEOVER from the last one until READY).</summary>
    public GameStateHandler.STATE StartState { get; set; }
    /// <summary>The game clock (scaled seconds) as the first frame began.</summary>
    public double Clock { get; set; }
    /// <summary>The physics' time not yet stepped as the first frame began.</summary>
    public double PhysicsPending { get; set; }
    /// <summary>The random source's state as the match started.</summary>
    public ulong Random0 { get; set; }
    public ulong Random1 { get; set; } = 1;
    /// <summary>The fifteen opponents as the match found them: bit 0 red, bit 1 drops a coin.</summary>
    public byte[] Column { get; set; } = new byte[EnemyManager.MAX_ENEMIES];

    public int Score { get; set; }
    public int KnockOuts { get; set; }
    public int Coins { get; set; }

    /// <summary>Each frame's raw time step, as handed to the game.</summary>
    public List<float> Steps { get; } = new();
    /// <summary>For frame i, its actions are <c>Actions[ActionEnds[i-1] .. ActionEnds[i])</c>.</summary>
    public List<int> ActionEnds { get; } = new();
    /// <summary>A <see cref="MatchAction"/>, with <see cref="BeforeFrame"/> when it came before the frame.</summary>
    public List<byte> Actions { get; } = new();
    /// <summary>The random source's state after each <see cref="MatchAction.Reseed"/>, in order.</summary>
    public List<(ulong S0, ulong S1)> ReseedStates { get; } = new();
    /// <summary>The state hash after frames 60, 120, ... (never after the last frame).</summary>
    public List<ulong> Hashes { get; } = new();

    public int FrameCount => Steps.Count;

    /// <summary>Seconds of game time the frames add up to (each step as the game clamps it).</summary>
    public double Duration
    {
        get
        {
            var t = 0.0;
            foreach (var s in Steps) t += ClampStep(s);
            return t;
        }
    }

    /// <summary>The actions of frame <paramref name="frame"/> (0-based).</summary>
    public ReadOnlySpan<byte> ActionsOf(int frame)
    {
        var start = frame == 0 ? 0 : ActionEnds[frame - 1];
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Actions);
        return all[start..ActionEnds[frame]];
    }

    /// <summary>Adds a frame with its step; its actions follow with <see cref="AddAction"/>.</summary>
    public void AddFrame(float step)
    {
        Steps.Add(step);
        ActionEnds.Add(Actions.Count);
    }

    public void AddAction(MatchAction action, bool beforeFrame)
    {
        if (Steps.Count == 0) throw new InvalidOperationException("An action belongs to a frame: add the frame first.");
        Actions.Add((byte)((byte)action | (beforeFrame ? BeforeFrame : 0)));
        ActionEnds[^1] = Actions.Count;
    }

    /// <summary>The step the game takes from a raw one: a bad or negative one is 0, a long one a tenth of a second.</summary>
    public static float ClampStep(float raw) => float.IsFinite(raw) && raw > 0 ? Math.Min(raw, Engine.GameTime.MaxDelta) : 0f;
}

[Flags]
public enum ReplayFlags : byte
{
    None = 0,
    /// <summary>The developer option that makes every opponent red was on.</summary>
    RedOpponentsOnly = 1,
}
