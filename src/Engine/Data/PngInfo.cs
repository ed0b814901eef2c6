using System.Buffers.Binary;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Engine.Data;

/// <summary>Reads a PNG's size from its IHDR header without decoding the picture, and decides whether it may be decoded.</summary>
public static class PngInfo
{
    /// <summary>
    /// Largest side a picture may declare. Our biggest page is 2048 wide; a 16384-pixel square would
    /// take gigabytes and seconds to decode before anything could refuse it.
    /// </summary>
    public const int MaxSide = 4096;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadSize(byte[]? png, out int width, out int height)
    {
        width = height = 0;
        // Signature, then the first chunk must be IHDR with 13 bytes of data.
        if (png == null || png.Length < 33) return false;
        var span = png.AsSpan();
        if (!span[..8].SequenceEqual(Signature)) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(span[8..]) != 13) return false;
        if (!span[12..16].SequenceEqual("IHDR"u8)) return false;
        var w = BinaryPrimitives.ReadUInt32BigEndian(span[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(span[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>
    /// Null when the bytes may go to a decoder: a PNG header of a legal kind, no side over
    /// <see cref="MaxSide"/>, and whole chunks up to IEND with picture data. Otherwise the reason.
    /// Every texture loader asks this first, so the window and the headless host accept the same files.
    /// </summary>
    public static string? Problem(byte[]? png, out int width, out int height)
    {
        if (!TryReadSize(png, out width, out height)) return "not a PNG";
        if (width > MaxSide || height > MaxSide)
            return $"it declares {width}×{height} pixels, more than the limit of {MaxSide}×{MaxSide}";
        var span = png.AsSpan();
        int depth = span[24], colour = span[25];
        var legal = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!legal || span[26] != 0 || span[27] != 0 || span[28] > 1) return "its header describes no PNG kind";

        var pos = 8;
        var pictureData = false;
        while (pos + 12 <= span.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(span[pos..]);
            if (length > int.MaxValue || pos + 12 + (long)length > span.Length) break;
            var type = span.Slice(pos + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) pictureData = true;
            if (type.SequenceEqual("IEND"u8))
                return pictureData ? null : "it holds no picture data";
            pos += 12 + (int)length;
        }
        return "it is cut short";
    }

    /// <summary><see cref="Problem"/> for a named picture, with one error line when it is refused.</summary>
    public static bool TryAccept(string name, byte[]? png, out int width, out int height)
    {
        var problem = Problem(png, out width, out height);
        if (problem == null) return true;
        Log.Error($"Picture {name} is refused: {problem}.");
        return false;
    }
}
