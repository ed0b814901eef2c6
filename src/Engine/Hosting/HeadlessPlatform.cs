namespace KnockoutColumn.Engine;

/// <summary>Textures that only know their size; used by tests, benchmarks and --headless.</summary>
public sealed class HeadlessTextureFactory : ITextureFactory
{
    public Texture? FromPng(string name, byte[] png)
    {
        // IHDR: 8-byte signature, chunk length, "IHDR", width, height (big-endian).
        if (png.Length < 24 || png[0] != 0x89 || png[1] != 'P' || png[2] != 'N' || png[3] != 'G'
            || png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R') return null;
        var w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        var h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        return w <= 0 || h <= 0 ? null : new Texture(name, w, h);
    }

    public Texture Solid(string name, int width, int height, Color color) => new(name, width, height);
}

public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(IAudioOutput? audio = null) { Audio = audio ?? new SilentAudioOutput(); }
    public ITextureFactory Textures { get; } = new HeadlessTextureFactory();
    public IAudioOutput Audio { get; }
}
