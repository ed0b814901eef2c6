namespace KnockoutColumn.Tests.Desktop;

/// <summary>The pixels of an Xvfb screen from the X window dump its -fbdir keeps: what the player would see, windows and all.</summary>
internal sealed class XvfbScreen
{
    private readonly byte[] rgb;

    private XvfbScreen(int width, int height, byte[] rgb) => (Width, Height, this.rgb) = (width, height, rgb);

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y] => (rgb[3 * (y * Width + x)], rgb[3 * (y * Width + x) + 1], rgb[3 * (y * Width + x) + 2]);

    /// <summary>Reads a 24- or 32-bit dump (the header's big-endian fields, then the colour map, then the rows).</summary>
    public static XvfbScreen Read(string path)
    {
        var data = File.ReadAllBytes(path);
        uint F(int i) => (uint)(data[4 * i] << 24 | data[4 * i + 1] << 16 | data[4 * i + 2] << 8 | data[4 * i + 3]);
        var (headerSize, version, width, height, byteOrder, bpp, stride) = (F(0), F(1), (int)F(4), (int)F(5), F(7), (int)F(11), (int)F(12));
        var (red, green, blue, colours) = (F(15), F(16), F(17), F(19));
        if (version != 7 || (bpp != 24 && bpp != 32)) throw new InvalidDataException($"{path} is not a 24/32-bit X window dump");
        var start = (int)(headerSize + 12 * colours);
        var step = bpp / 8;
        var rgb = new byte[width * height * 3];
        static int Shift(uint mask) => System.Numerics.BitOperations.TrailingZeroCount(mask);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var at = start + y * stride + x * step;
                uint v = 0;
                for (var b = 0; b < step; b++) v |= (uint)data[at + b] << (8 * (byteOrder == 0 ? b : step - 1 - b));
                var i = 3 * (y * width + x);
                rgb[i] = (byte)((v & red) >> Shift(red));
                rgb[i + 1] = (byte)((v & green) >> Shift(green));
                rgb[i + 2] = (byte)((v & blue) >> Shift(blue));
            }
        return new XvfbScreen(width, height, rgb);
    }
}
