using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Game.Replay;

/// <summary>Why a replay was refused; <see cref="None"/> when it was not.</summary>
public enum ReplayRefusal
{
    None = 0,
    /// <summary>Not a replay, cut short, or inconsistent inside.</summary>
    Damaged = 1,
    /// <summary>Another format, game version or match rules.</summary>
    OtherVersion = 2,
    /// <summary>Larger, longer or busier than any match can be.</summary>
    OverLimits = 3,
    /// <summary>Played again, the match's state left the recorded one.</summary>
    Diverged = 4,
    /// <summary>Played again, the match ended with another score, knock-outs or coins than it claims.</summary>
    ClaimsAnotherScore = 5,
    /// <summary>Playing it again took more frames or time than the caller allowed.</summary>
    OverBudget = 6,
}

/// <summary>A replay file refused by <see cref="ReplayFormat.Read"/>: one line, and the reason code.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(ReplayRefusal reason, string message) : base(message) { Reason = reason; }

    public ReplayRefusal Reason { get; }
}

/// <summary>
/// The replay file (<c>*.kcr</c>): a 16-byte header, then one zlib stream of the body. Layout and limits are in
/// tools/AssetForge/FORMATS.md. The reader checks every length and value before it trusts it, and refuses
/// anything else with one <see cref="ReplayFormatException"/>.
/// </summary>
public static class ReplayFormat
{
    public const string Extension = ".kcr";
    public static ReadOnlySpan<byte> Magic => "KCRP"u8;
    public const int VERSION = 1;
    /// <summary>The match rules' revision: raised whenever a change to the match makes old replays play otherwise.</summary>
    public const int RULES = 1;
    public const int HeaderSize = 16;

    /// <summary>A file is at most 4 MB.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>The body inflates to at most 16 MB.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;
    /// <summary>An hour at 60 frames a second (a match with a continue and long pauses stays far below).</summary>
    public const int MaxFrames = 60 * 60 * 60;
    /// <summary>Actions in one frame: no player releases more keys than this in a frame.</summary>
    public const int MaxActionsPerFrame = 32;
    public const int MaxVersionLength = 32;
    /// <summary>The end-of-match screens draw once per loss; a match is lost at most twice (a continue is offered once).</summary>
    public const int MaxReseeds = 16;

    private const byte STEP_FOLLOWS = 0x80;

    public static byte[] Write(Replay replay)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.ASCII, leaveOpen: true);
        var version = Encoding.ASCII.GetBytes(replay.GameVersion);
        if (version.Length == 0 || version.Length > MaxVersionLength) throw new ArgumentException($"A game version is 1 to {MaxVersionLength} characters.");
        if (replay.FrameCount == 0 || replay.FrameCount > MaxFrames) throw new ArgumentException($"A replay has 1 to {MaxFrames} frames.");
        w.Write((byte)version.Length);
        w.Write(version);
        w.Write((byte)replay.Skin);
        w.Write((byte)replay.Flags);
        w.Write((byte)replay.StartState);
        w.Write(replay.Clock);
        w.Write(replay.PhysicsPending);
        w.Write(replay.Random0);
        w.Write(replay.Random1);
        if (replay.Column.Length != EnemyManager.MAX_ENEMIES) throw new ArgumentException($"The column has {EnemyManager.MAX_ENEMIES} opponents.");
        w.Write(replay.Column);
        w.Write(replay.Score);
        w.Write(replay.KnockOuts);
        w.Write(replay.Coins);
        var reseeds = 0;
        var previous = float.NaN;
        for (var f = 0; f < replay.FrameCount; f++)
        {
            var step = replay.Steps[f];
            var actions = replay.ActionsOf(f);
            if (actions.Length > MaxActionsPerFrame) throw new ArgumentException($"Frame {f + 1} has more than {MaxActionsPerFrame} actions.");
            var same = BitConverter.SingleToInt32Bits(step) == BitConverter.SingleToInt32Bits(previous);
            w.Write((byte)((same ? 0 : STEP_FOLLOWS) | actions.Length));
            if (!same) w.Write(step);
            previous = step;
            foreach (var a in actions)
            {
                w.Write(a);
                if ((MatchAction)(a & ~Replay.BeforeFrame) != MatchAction.Reseed) continue;
                var (s0, s1) = replay.ReseedStates[reseeds++];
                w.Write(s0);
                w.Write(s1);
            }
        }
        if (replay.Hashes.Count != HashCount(replay.FrameCount)) throw new ArgumentException($"A replay of {replay.FrameCount} frames has {HashCount(replay.FrameCount)} hashes.");
        foreach (var h in replay.Hashes) w.Write(h);
        w.Flush();

        var file = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        header[4] = VERSION;
        header[5] = (byte)replay.Rules;
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)replay.FrameCount);
        file.Write(header);
        using (var z = new ZLibStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(body.GetBuffer(), 0, (int)body.Length);
        return file.ToArray();
    }

    /// <summary>Hashes a replay of <paramref name="frames"/> frames carries: one per full interval, none after the last frame.</summary>
    public static int HashCount(int frames) => frames <= 0 ? 0 : (frames - 1) / Replay.HashInterval;

    /// <summary>The replay in <paramref name="file"/>; a <see cref="ReplayFormatException"/> with one line when it is not one we can play.</summary>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxFileBytes) throw Refuse(ReplayRefusal.OverLimits, $"is {file.Length} bytes, over the {MaxFileBytes / (1024 * 1024)} MB a replay may have");
        if (file.Length < HeaderSize || !file[..4].SequenceEqual(Magic)) throw Refuse(ReplayRefusal.Damaged, "is not a replay file");
        if (file[4] != VERSION) throw Refuse(ReplayRefusal.OtherVersion, $"is replay format {file[4]}; this game reads format {VERSION}");
        if (file[5] != RULES) throw Refuse(ReplayRefusal.OtherVersion, $"was played under match rules {file[5]}; this game plays rules {RULES}");
        if (file[6] != 0 || file[7] != 0) throw Refuse(ReplayRefusal.Damaged, "has a damaged header");
        var bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        var frames = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        if (bodyLength > MaxBodyBytes) throw Refuse(ReplayRefusal.OverLimits, $"claims a body of {bodyLength} bytes, over the {MaxBodyBytes / (1024 * 1024)} MB limit");
        if (frames == 0) throw Refuse(ReplayRefusal.Damaged, "has no frames");
        if (frames > MaxFrames) throw Refuse(ReplayRefusal.OverLimits, $"claims {frames} frames, over the {MaxFrames} a replay may have");
        // The smallest possible body for this many frames: one byte each, plus the fixed fields and the hashes.
        var least = 1 + 1 + 1 + 1 + 1 + 16 + 16 + EnemyManager.MAX_ENEMIES + 12 + 4 + frames + 8L * HashCount((int)frames);
        if (bodyLength < least) throw Refuse(ReplayRefusal.Damaged, "is shorter inside than its frames need");
        // Deflate packs at most about 1,032 bytes into one: a body claimed larger is not in these bytes.
        if (bodyLength > 1032L * (file.Length - HeaderSize) + 64) throw Refuse(ReplayRefusal.Damaged, "claims a body larger than its bytes can hold");

        var body = Inflate(file[HeaderSize..], (int)bodyLength);
        // The stream's own checksum, checked here: the runtime's inflater stops at the declared size without
        // reading it, and ignores whatever follows the stream.
        if (BinaryPrimitives.ReadUInt32BigEndian(file[^4..]) != Adler32(body)) throw Refuse(ReplayRefusal.Damaged, "fails its checksum");
        try
        {
            return ReadBody(body, (int)frames);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw Refuse(ReplayRefusal.Damaged, "ends in the middle of a frame");
        }
    }

    private static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint modulus = 65521;
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 bytes is the most that cannot overflow before the reduction.
            var n = Math.Min(data.Length, 5552);
            foreach (var x in data[..n]) { a += x; b += a; }
            a %= modulus;
            b %= modulus;
            data = data[n..];
        }
        return (b << 16) | a;
    }

    private static byte[] Inflate(ReadOnlySpan<byte> compressed, int length)
    {
        var body = new byte[length];
        try
        {
            using var z = new ZLibStream(new MemoryStream(compressed.ToArray(), writable: false), CompressionMode.Decompress);
            var read = 0;
            while (read < length)
            {
                var n = z.Read(body, read, length - read);
                if (n == 0) throw Refuse(ReplayRefusal.Damaged, "is cut short");
                read += n;
            }
            // Exactly the declared size: one byte more is a damaged (or padded) file; reading on checks the checksum.
            if (z.Read(new byte[1], 0, 1) != 0) throw Refuse(ReplayRefusal.Damaged, "holds more than its header declares");
        }
        // A broken stream is InvalidDataException, or the inflater's own error (an IOException) on some damage.
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw Refuse(ReplayRefusal.Damaged, "has a damaged compressed body");
        }
        return body;
    }

    private static Replay ReadBody(byte[] body, int frames)
    {
        var r = new SpanReader(body);
        var replay = new Replay();
        var versionLength = r.Byte();
        if (versionLength == 0 || versionLength > MaxVersionLength) throw Refuse(ReplayRefusal.Damaged, "has no readable game version");
        var version = r.Bytes(versionLength);
        foreach (var c in version)
            if (c is < 0x21 or > 0x7e) throw Refuse(ReplayRefusal.Damaged, "has no readable game version");
        replay.GameVersion = Encoding.ASCII.GetString(version);
        replay.Skin = r.Byte();
        if (replay.Skin >= Economy.UtilsKestrun.IMPLEMENTED_SKINS) throw Refuse(ReplayRefusal.Damaged, $"names skin {replay.Skin}, and there are {Economy.UtilsKestrun.IMPLEMENTED_SKINS}");
        var flags = r.Byte();
        if ((flags & ~(int)ReplayFlags.RedOpponentsOnly) != 0) throw Refuse(ReplayRefusal.Damaged, "has flags this game does not know");
        replay.Flags = (ReplayFlags)flags;
        var startState = r.Byte();
        if (startState is not ((byte)GameStateHandler.STATE.NOT_READY or (byte)GameStateHandler.STATE.GAMEOVER))
            throw Refuse(ReplayRefusal.Damaged, "starts in a state no match starts in");
        replay.StartState = (GameStateHandler.STATE)startState;
        replay.Clock = r.Double();
        if (!double.IsFinite(replay.Clock) || replay.Clock < 0 || replay.Clock > 1e9) throw Refuse(ReplayRefusal.Damaged, "has an impossible clock");
        replay.PhysicsPending = r.Double();
        if (!double.IsFinite(replay.PhysicsPending) || replay.PhysicsPending < 0 || replay.PhysicsPending >= Engine.Physics.PhysicsSystem.FixedStep + 1e-6)
            throw Refuse(ReplayRefusal.Damaged, "has an impossible physics clock");
        replay.Random0 = r.UInt64();
        replay.Random1 = r.UInt64();
        if ((replay.Random0 | replay.Random1) == 0) throw Refuse(ReplayRefusal.Damaged, "has a random state no game makes");
        for (var i = 0; i < EnemyManager.MAX_ENEMIES; i++)
        {
            var b = r.Byte();
            if (b > 3) throw Refuse(ReplayRefusal.Damaged, "has an opponent that is neither red nor blue");
            replay.Column[i] = b;
        }
        replay.Score = r.Int32();
        replay.KnockOuts = r.Int32();
        replay.Coins = r.Int32();
        if (replay.Score < 0 || replay.KnockOuts < 0 || replay.Coins < 0) throw Refuse(ReplayRefusal.Damaged, "claims a negative score");

        var step = float.NaN;
        var starts = 0;
        for (var f = 0; f < frames; f++)
        {
            var head = r.Byte();
            if ((head & STEP_FOLLOWS) != 0)
            {
                step = r.Single();
                if (!float.IsFinite(step) || step < 0 || step > Engine.GameTime.MaxDelta) throw Refuse(ReplayRefusal.Damaged, $"has an impossible time step in frame {f + 1}");
            }
            else if (f == 0) throw Refuse(ReplayRefusal.Damaged, "has no time step in its first frame");
            replay.AddFrame(step);
            var count = head & ~STEP_FOLLOWS;
            if (count > MaxActionsPerFrame) throw Refuse(ReplayRefusal.OverLimits, $"has {count} actions in frame {f + 1}, over the {MaxActionsPerFrame} a frame may have");
            for (var i = 0; i < count; i++)
            {
                var a = r.Byte();
                var action = (MatchAction)(a & ~Replay.BeforeFrame);
                if (action > MatchAction.Reseed) throw Refuse(ReplayRefusal.Damaged, $"has an unknown action in frame {f + 1}");
                if (action == MatchAction.Start && (f != 0 || i != 0 || ++starts > 1)) throw Refuse(ReplayRefusal.Damaged, "does not begin with its start, or starts twice");
                if (f == 0 && i == 0 && action != MatchAction.Start) throw Refuse(ReplayRefusal.Damaged, "does not begin with its start, or starts twice");
                if (action == MatchAction.Reseed)
                {
                    if (replay.ReseedStates.Count == MaxReseeds) throw Refuse(ReplayRefusal.OverLimits, $"has more than {MaxReseeds} draws of the end-of-match screens");
                    var s0 = r.UInt64();
                    var s1 = r.UInt64();
                    if ((s0 | s1) == 0) throw Refuse(ReplayRefusal.Damaged, "has a random state no game makes");
                    replay.ReseedStates.Add((s0, s1));
                }
                replay.Actions.Add(a);
                replay.ActionEnds[^1] = replay.Actions.Count;
            }
            if (f == 0 && count == 0) throw Refuse(ReplayRefusal.Damaged, "does not begin with its start, or starts twice");
        }
        var hashes = HashCount(frames);
        for (var i = 0; i < hashes; i++) replay.Hashes.Add(r.UInt64());
        if (!r.AtEnd) throw Refuse(ReplayRefusal.Damaged, "has bytes after its last hash");
        return replay;
    }

    private static ReplayFormatException Refuse(ReplayRefusal reason, string what) => new(reason, "The replay " + what + ".");

    // Little-endian fields from the inflated body; running past its end is an out-of-range error the reader turns into one line.
    private ref struct SpanReader
    {
        private readonly ReadOnlySpan<byte> data;
        private int at;

        public SpanReader(ReadOnlySpan<byte> data) { this.data = data; at = 0; }

        public readonly bool AtEnd => at == data.Length;

        public byte Byte() => Take(1)[0];
        public ReadOnlySpan<byte> Bytes(int n) => Take(n);
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

        private ReadOnlySpan<byte> Take(int n)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(n, data.Length - at);
            var s = data.Slice(at, n);
            at += n;
            return s;
        }
    }
}
