using KnockoutColumn.Engine.Data;

namespace KnockoutColumn.Engine;

/// <summary>Textures that only know their size; used by tests, benchmarks and --headless.</summary>
public sealed class HeadlessTextureFactory : ITextureFactory
{
    public Texture? Load(string name, byte[] file) =>
        TextureFile.TryAccept(name, file, out var w, out var h) ? new Texture(name, w, h) : null;

    public Texture? Load(string name, Stream file) =>
        TextureFile.TryAccept(name, file, out var w, out var h) ? new Texture(name, w, h) : null;

    public Texture FromPixels(string name, int width, int height, byte[] rgba) => new(name, width, height);
    public Texture Solid(string name, int width, int height, Color color) => new(name, width, height);
    public void Release(Texture texture) => texture.TakeNative();
}

public sealed class HeadlessPlatform : IPlatform
{
    /// <summary><paramref name="textures"/> replaces the size-only textures when a frame is to be drawn after all.</summary>
    public HeadlessPlatform(IAudioOutput? audio = null, ITextureFactory? textures = null)
    {
        Audio = audio ?? new SilentAudioOutput();
        Textures = textures ?? new HeadlessTextureFactory();
    }

    public ITextureFactory Textures { get; }
    public IAudioOutput Audio { get; }
    /// <summary>What a paste reads; none unless a test sets one.</summary>
    public IClipboard? Clipboard { get; set; }
}
