/*
 * Tests the replay file from both sides: recorded matches must survive writing and reading, and
 * spoiled ones must be refused with the right ReplayRefusal. Damages alters the bytes of a written
 * file, BadBodies alters values in a replay before it is written, and the last test assembles a
 * file by hand. Damaged, OtherVersion and OverLimits are kept apart throughout, because callers
 * are told the reason. The spoiling cases start from one shared Sample and work on copies of it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Replay;

namespace KnockoutColumn.Tests.Replay;

/// <summary>The replay file: what is written reads back the same, and every damaged or foreign file is refused with one line and its reason.</summary>
public class ReplayFormatTests
{
    /// <summary>
    /// Recorded once, on first use, and shared by the cases; none of them may change it, or later
    /// cases would start from a spoiled replay.
    /// </summary>
    private static readonly Lazy<Game.Replay.Replay> Sample = new(() => ReplayBot.Record(4, StepPattern.WindowJitter, missRate: 0.05f));

    [Theory]
    [InlineData(2, StepPattern.Fixed60)]
    [InlineData(3, StepPattern.WindowJitter)]
    [InlineData(5, StepPattern.Wild)]
    public void A_written_replay_reads_back_field_for_field(int seed, StepPattern steps)
    {
        var original = ReplayBot.Record(seed, steps, missRate: 0.05f);
        var read = ReplayFormat.Read(ReplayFormat.Write(original));
        Assert.Equal(original.GameVersion, read.GameVersion);
        Assert.Equal((original.Skin, original.Flags, original.StartState), (read.Skin, read.Flags, read.StartState));
        Assert.Equal((original.Clock, original.PhysicsPending, original.Random0, original.Random1), (read.Clock, read.PhysicsPending, read.Random0, read.Random1));
        Assert.Equal(original.Column, read.Column);
        Assert.Equal((original.Score, original.KnockOuts, original.Coins), (read.Score, read.KnockOuts, read.Coins));
        Assert.Equal(original.Steps, read.Steps);
        // The arrays are compared element by element, so a single step, action or hash that
        // changed on the way fails the test.
        Assert.Equal(original.ActionEnds, read.ActionEnds);
        Assert.Equal(original.Actions, read.Actions);
        Assert.Equal(original.ReseedStates, read.ReseedStates);
        Assert.Equal(original.Hashes, read.Hashes);
    }

    /// <summary>
    /// A fixed step repeats from frame to frame and so packs well, where one raw float a frame
    /// would already take four bytes. More than 600 frames are required so that the header does not
    /// weigh on the result.
    /// </summary>
    [Fact]
    public void A_match_at_a_steady_rate_takes_under_a_byte_a_frame()
    {
        var replay = ReplayBot.Record(8, StepPattern.Fixed60, missRate: 0f, punchInterval: 0.1f);
        var bytes = ReplayFormat.Write(replay);
        Assert.True(replay.FrameCount > 600, $"{replay.FrameCount} frames");
        Assert.True(bytes.Length < replay.FrameCount, $"{bytes.Length} bytes for {replay.FrameCount} frames");
    }

    /// <summary>
    /// The offsets are those of the header: format version at 4, rules at 5, reserved bytes from 6,
    /// body length at 8 and frame count at 12, the last two little-endian. A claim of 100 MB is
    /// refused as OverLimits for its size, while 15 MB passes that limit and is Damaged because the
    /// bytes are not there.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, ReplayRefusal> Damages() => new()
    {
        { "empty", _ => Array.Empty<byte>(), ReplayRefusal.Damaged },
        { "a texture file", _ => "KCTX\u0001\u0001\0\0\u0010\0\0\0\u0010\0\0\0"u8.ToArray(), ReplayRefusal.Damaged },
        { "text", _ => "score 1000000"u8.ToArray(), ReplayRefusal.Damaged },
        { "cut in the header", b => b[..10], ReplayRefusal.Damaged },
        { "cut in the body", b => b[..(b.Length / 2)], ReplayRefusal.Damaged },
        { "one byte short", b => b[..^1], ReplayRefusal.Damaged },
        { "a byte flipped in the body", b => Flip(b, b.Length / 2), ReplayRefusal.Damaged },
        { "bytes after the stream", b => b.Concat(new byte[] { 1, 2, 3 }).ToArray(), ReplayRefusal.Damaged },
        { "format 2", b => Set(b, 4, 2), ReplayRefusal.OtherVersion },
        { "other match rules", b => Set(b, 5, 9), ReplayRefusal.OtherVersion },
        { "reserved bytes set", b => Set(b, 6, 1), ReplayRefusal.Damaged },
        { "a body claimed one byte longer", b => U32(b, 8, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(8)) + 1), ReplayRefusal.Damaged },
        { "a body claimed of 100 MB", b => U32(b, 8, 100 << 20), ReplayRefusal.OverLimits },
        { "a body claimed far beyond its bytes", b => U32(b, 8, 15 << 20), ReplayRefusal.Damaged },
        { "no frames", b => U32(b, 12, 0), ReplayRefusal.Damaged },
        { "four billion frames", b => U32(b, 12, uint.MaxValue), ReplayRefusal.OverLimits },
        { "a frame more than written", b => U32(b, 12, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(12)) + 1), ReplayRefusal.Damaged },
        { "over 4 MB", b => b.Concat(new byte[ReplayFormat.MaxFileBytes]).ToArray(), ReplayRefusal.OverLimits },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_refused_with_one_line(string what, Func<byte[], byte[]> damage, ReplayRefusal reason)
    {
        // Damage is done to freshly written bytes, so the cases cannot affect one another.
        var bytes = damage(ReplayFormat.Write(Sample.Value));
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(bytes));
        Assert.Equal(reason, e.Reason);
        Assert.DoesNotContain('\n', e.Message);
        Assert.StartsWith("The replay ", e.Message);
        Assert.True(what.Length > 0);
    }

    /// <summary>
    /// Each entry changes a replay in place. Changing the last action into Start makes a second
    /// one, since the first action is already the Start.
    /// </summary>
    public static TheoryData<string, Action<Game.Replay.Replay>> BadBodies() => new()
    {
        { "a step of 1 s", r => r.Steps[3] = 1f },
        { "a negative step", r => r.Steps[3] = -0.01f },
        { "a step that is not a number", r => r.Steps[3] = float.NaN },
        { "an unknown action", r => r.Actions[^1] = 42 },
        { "a second start", r => r.Actions[^1] = (byte)MatchAction.Start },
        { "no start first", r => r.Actions[0] = (byte)MatchAction.Left },
        { "skin 20", r => r.Skin = 20 },
        { "an unknown flag", r => r.Flags = (ReplayFlags)0x40 },
        { "a start state of PAUSE", r => r.StartState = GameStateHandler.STATE.PAUSE },
        { "an opponent of colour 7", r => r.Column[4] = 7 },
        { "the all-zero random state", r => { r.Random0 = 0; r.Random1 = 0; } },
        { "a clock that is not a number", r => r.Clock = double.NaN },
        { "a physics remainder of a second", r => r.PhysicsPending = 1 },
        { "a negative score", r => r.Score = -5 },
        { "a version with a line break", r => r.GameVersion = "1.0\n0" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_body_with_an_impossible_value_is_refused(string what, Action<Game.Replay.Replay> spoil)
    {
        // Reading the sample back gives a separate replay that may be spoiled.
        var replay = ReplayFormat.Read(ReplayFormat.Write(Sample.Value));
        spoil(replay);
        // The file is written anew after the change, so its lengths and compression agree with its
        // content and only the impossible value is left to refuse.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(ReplayFormat.Write(replay)));
        Assert.Equal(ReplayRefusal.Damaged, e.Reason);
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_frame_with_more_actions_than_a_frame_may_have_is_refused_as_over_the_limits()
    {
        // Written by hand: the writer itself refuses to make one.
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write((byte)5); w.Write("1.0.0"u8);
        w.Write((byte)0); w.Write((byte)0); w.Write((byte)0);
        // The random state is 1 and 2 because an all-zero one is refused as Damaged, which would
        // hide the limit under test.
        w.Write(0.0); w.Write(0.0); w.Write(1UL); w.Write(2UL);
        w.Write(new byte[EnemyManager.MAX_ENEMIES]);
        w.Write(0); w.Write(0); w.Write(0);
        // The single frame announces 100 actions and gives a normal step; one Start and 99 Left
        // follow, so the count is true and only its size is wrong.
        w.Write((byte)(0x80 | 100)); w.Write(1f / 60f);
        w.Write((byte)MatchAction.Start);
        for (var i = 1; i < 100; i++) w.Write((byte)MatchAction.Left);
        // Flushed before body.Length is read for the header.
        w.Flush();
        var file = new MemoryStream();
        var header = new byte[ReplayFormat.HeaderSize];
        "KCRP"u8.CopyTo(header);
        header[4] = ReplayFormat.VERSION;
        header[5] = ReplayFormat.RULES;
        // The header states the length of the body before compression, and one frame.
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), (uint)body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), 1);
        file.Write(header);
        // Disposing the zlib stream writes its last block and checksum; without that the file
        // would be cut short and refused as Damaged instead.
        using (var z = new ZLibStream(file, CompressionLevel.Fastest, leaveOpen: true)) z.Write(body.ToArray());
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(file.ToArray()));
        Assert.Equal(ReplayRefusal.OverLimits, e.Reason);
    }

    /// <summary>
    /// This and the two helpers below work on a clone and leave the caller's array as it was.
    /// </summary>
    private static byte[] Set(byte[] b, int at, byte value) { var c = (byte[])b.Clone(); c[at] = value; return c; }
    /// <summary>
    /// XOR with a value other than zero changes the byte whatever it held, so the case can never
    /// pass an undamaged file.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x5a; return c; }
    private static byte[] U32(byte[] b, int at, uint value) { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(at), value); return c; }
}
