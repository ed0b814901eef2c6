/*
 * Turns the bytes of a PNG into a flat pixel array in three steps. Decode has Read walk the
 * chunks, check the header and join the compressed pieces; it then inflates them into one buffer
 * of filtered rows, and last undoes each row's filter into the result. Refusals travel as a reason
 * string, where null means success, and Decode's width and height stay zero unless the whole
 * picture was rebuilt.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace KnockoutColumn.Engine.Data;

/// <summary>
/// Reads the PNGs we ship (the window icon): 8-bit RGBA, not interlaced, rows top down, straight alpha. Anything
/// else, or a file that is cut short or says more than it holds, is refused with the reason.
/// </summary>
public static class PngFile
{
    /// <summary>Largest side read; our largest icon is 512.</summary>
    public const int MaxSide = 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The pixels as RGBA bytes, or null with <paramref name="problem"/> saying why not.</summary>
    public static byte[]? Decode(ReadOnlySpan<byte> file, out int width, out int height, out string? problem)
    {
        width = height = 0;
        problem = Read(file, out var w, out var h, out var data);
        if (problem != null) return null;
        var stride = 4 * w;
        // Each row is stored with one filter byte ahead of its pixels. Read has capped both sides
        // at MaxSide, so the largest size is (4096 + 1) * 1024 = 4195328 and the int product
        // cannot overflow.
        var raw = new byte[(stride + 1) * h];
        try
        {
            using var z = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
            var got = 0;
            while (got < raw.Length && z.Read(raw, got, raw.Length - got) is var n and > 0) got += n;
            if (got < raw.Length)
            {
                problem = "its pixels are cut short";
                return null;
            }
        }
        catch (InvalidDataException)
        {
            problem = "its pixels are not a zlib stream";
            return null;
        }
        var rgba = new byte[stride * h];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rgba.AsSpan(y * stride, stride);
            var up = y > 0 ? rgba.AsSpan((y - 1) * stride, stride) : default;
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are the same channel one pixel left, above, and above left, taken
                // as 0 outside the picture. They come from finished output, so rows and bytes must
                // be rebuilt in order.
                int a = i >= 4 ? row[i - 4] : 0, b = y > 0 ? up[i] : 0, c = i >= 4 && y > 0 ? up[i - 4] : 0;
                int predictor;
                switch (filter)
                {
                    case 0: predictor = 0; break;
                    case 1: predictor = a; break;
                    case 2: predictor = b; break;
                    case 3: predictor = (a + b) / 2; break;
                    case 4:
                        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With
                        // a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b
                        // wins.
                        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                        predictor = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                        break;
                    default:
                        problem = $"row {y} has an unknown filter {filter}";
                        return null;
                }
                // The sum wraps at 256 as the filters require: 200 + 100 gives 44.
                row[i] = (byte)(line[i] + predictor);
            }
        }
        (width, height) = (w, h);
        return rgba;
    }

    // The header checked and the image data chunks joined.
    private static string? Read(ReadOnlySpan<byte> file, out int width, out int height, out byte[] data)
    {
        width = height = 0;
        data = [];
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) return "not a PNG file";
        var at = 8;
        var joined = new MemoryStream();
        var sawHeader = false;
        while (true)
        {
            // A chunk takes 12 bytes besides its data: length, type and checksum, four each.
            if (file.Length - at < 12) return "it is cut short";
            var length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            var type = file.Slice(at + 4, 4);
            // Checked before the casts to int below, which therefore cannot overflow.
            if (length > file.Length - at - 12) return "a chunk is longer than the file";
            var body = file.Slice(at + 8, (int)length);
            at += 12 + (int)length;
            if (!sawHeader)
            {
                // The length of 13 also keeps body[12] below in range.
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "it does not start with its header";
                var w = BinaryPrimitives.ReadUInt32BigEndian(body);
                var h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w == 0 || h == 0) return "it declares no pixels";
                if (w > MaxSide || h > MaxSide) return $"it declares {w}×{h} pixels, more than the limit of {MaxSide}×{MaxSide}";
                if (body[8] != 8 || body[9] != 6 || body[10] != 0 || body[11] != 0 || body[12] != 0)
                    return "it is not an 8-bit RGBA picture without interlacing";
                (width, height) = ((int)w, (int)h);
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) joined.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        if (joined.Length == 0) return "it holds no pixels";
        data = joined.ToArray();
        return null;
    }
}
