using System.Buffers.Binary;

namespace KnockoutColumn.Engine.Data;

/// <summary>Reads a PNG's size from its IHDR header without decoding the picture.</summary>
public static class PngInfo
{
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
}
