using System.Buffers.Binary;
using System.IO.Compression;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Engine.Data;

/// <summary>
/// Our texture file (tools/AssetForge/FORMATS.md): a 16-byte header, then the pixels as 8-bit RGBA with
/// premultiplied alpha, rows top down, in one zlib stream. Inflating it is all a loader does: no colour
/// conversion, no read-back, and the size is known before a byte is inflated.
/// </summary>
public static class TextureFile
{
    /// <summary>
    /// Largest side a picture may declare. Our biggest page is 2048 wide; a 16384-pixel square would
    /// take a gigabyte and seconds to inflate before anything could refuse it.
    /// </summary>
    public const int MaxSide = 4096;

    public const int HeaderSize = 16;
    public const byte Version = 1;
    public const byte PremultipliedRgba8 = 1;

    private static ReadOnlySpan<byte> Magic => "KCTX"u8;

    /// <summary>
    /// Null when the bytes may be inflated: our header of a known kind, no side over <see cref="MaxSide"/>,
    /// and a zlib stream after it. Otherwise the reason. Every texture loader asks this first, so the
    /// window and the headless host accept the same files.
    /// </summary>
    public static string? Problem(byte[]? file, out int width, out int height)
    {
        width = height = 0;
        return file == null ? "not a texture file" : Problem(file.AsSpan(0, Math.Min(file.Length, HeadSize)), file.Length, out width, out height);
    }

    /// <summary>Bytes a loader reads before it decides: the header and the zlib stream's own two.</summary>
    public const int HeadSize = HeaderSize + 2;

    /// <summary><see cref="Problem(byte[], out int, out int)"/> from a file's first <see cref="HeadSize"/> bytes and its length.</summary>
    public static string? Problem(ReadOnlySpan<byte> head, long length, out int width, out int height)
    {
        width = height = 0;
        if (head.Length < HeaderSize || !head[..4].SequenceEqual(Magic)) return "not a texture file";
        var span = head;
        var w = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        var h = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        if (w == 0 || h == 0) return "it declares no pixels";
        if (w > MaxSide || h > MaxSide)
            return $"it declares {w}×{h} pixels, more than the limit of {MaxSide}×{MaxSide}";
        if (span[4] != Version || span[5] != PremultipliedRgba8 || span[6] != 0 || span[7] != 0) return "its header describes no texture kind";
        // A zlib header (deflate, check bits) and room for at least the stream's end and its checksum.
        if (length < HeaderSize + 8 || span.Length < HeadSize) return "it is cut short";
        int cmf = span[HeaderSize], flg = span[HeaderSize + 1];
        if ((cmf & 0x0F) != 8 || (cmf << 8 | flg) % 31 != 0 || (flg & 0x20) != 0) return "its pixels are not a zlib stream";
        width = (int)w;
        height = (int)h;
        return null;
    }

    /// <summary><see cref="Problem(byte[], out int, out int)"/> for a named picture, with one error line when it is refused.</summary>
    public static bool TryAccept(string name, byte[]? file, out int width, out int height) =>
        Accepted(name, Problem(file, out width, out height));

    /// <summary>
    /// Reads the head of a seekable file and checks it, with one error line when it is refused; the
    /// stream is left at the pixels (<see cref="OpenPixels(Stream)"/>).
    /// </summary>
    public static bool TryAccept(string name, Stream file, out int width, out int height)
    {
        Span<byte> head = stackalloc byte[HeadSize];
        var n = 0;
        try
        {
            int read;
            while (n < head.Length && (read = file.Read(head[n..])) > 0) n += read;
            file.Position = HeaderSize;
            return Accepted(name, Problem(head[..n], file.Length, out width, out height));
        }
        catch (IOException e)
        {
            width = height = 0;
            return Accepted(name, "it could not be read (" + e.Message + ")");
        }
    }

    private static bool Accepted(string name, string? problem)
    {
        if (problem == null) return true;
        Log.Error($"Picture {name} is refused: {problem}.");
        return false;
    }

    /// <summary>The inflating stream of an accepted file's pixels; read it with <see cref="ReadRows"/> and <see cref="End"/>.</summary>
    public static Stream OpenPixels(byte[] file) =>
        new ZLibStream(new MemoryStream(file, HeaderSize, file.Length - HeaderSize, writable: false), CompressionMode.Decompress);

    /// <summary>The inflating stream of a file accepted by <see cref="TryAccept(string, Stream, out int, out int)"/>; the file stays the caller's.</summary>
    public static Stream OpenPixels(Stream file) => new ZLibStream(file, CompressionMode.Decompress, leaveOpen: true);

    /// <summary>Fills <paramref name="into"/> with the next pixels; false when the stream ends first.</summary>
    public static bool ReadRows(Stream pixels, Span<byte> into)
    {
        while (into.Length > 0)
        {
            var n = pixels.Read(into);
            if (n == 0) return false;
            into = into[n..];
        }
        return true;
    }

    /// <summary>True when the stream holds nothing more: its checksum is read and matched here.</summary>
    public static bool End(Stream pixels)
    {
        Span<byte> one = stackalloc byte[1];
        return pixels.Read(one) == 0;
    }

    /// <summary>
    /// The whole picture into <paramref name="into"/> (width × height × 4 bytes). False when the stream is
    /// damaged, short or long; <paramref name="into"/> then holds no useful picture.
    /// </summary>
    public static bool Decode(byte[] file, Span<byte> into) => Decode(new MemoryStream(file, writable: false), into);

    /// <summary><see cref="Decode(byte[], Span{byte})"/> from a seekable file at its start; the stream stays the caller's.</summary>
    public static bool Decode(Stream file, Span<byte> into)
    {
        try
        {
            file.Position = HeaderSize;
            using var pixels = OpenPixels(file);
            return ReadRows(pixels, into) && End(pixels);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return false;
        }
    }

    /// <summary>A file of <paramref name="premultiplied"/> pixels (width × height × 4 bytes), at zlib's smallest size.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> premultiplied)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new ArgumentOutOfRangeException(nameof(width));
        if (premultiplied.Length != width * height * 4) throw new ArgumentException("one RGBA pixel per width × height", nameof(premultiplied));
        using var ms = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        header.Clear();
        Magic.CopyTo(header);
        header[4] = Version;
        header[5] = PremultipliedRgba8;
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)height);
        ms.Write(header);
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(premultiplied);
        return ms.ToArray();
    }

    /// <summary>Straight-alpha RGBA to premultiplied, in place, rounding down as the blend expects of every page.</summary>
    public static void Premultiply(Span<byte> rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)(rgba[i] * a / 255);
            rgba[i + 1] = (byte)(rgba[i + 1] * a / 255);
            rgba[i + 2] = (byte)(rgba[i + 2] * a / 255);
        }
    }
}
