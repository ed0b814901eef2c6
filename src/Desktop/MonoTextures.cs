using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = KnockoutColumn.Engine.Color;
using EngineTexture = KnockoutColumn.Engine.Texture;

namespace KnockoutColumn.Desktop;

/// <summary>
/// Uploads our texture files: their pixels are premultiplied already, so they go from the inflater to the
/// device in strips through one small buffer, with no full-size array and no read-back.
/// </summary>
internal sealed class MonoTextures : KnockoutColumn.Engine.ITextureFactory
{
    // One strip: big enough that the calls cost nothing next to the copy, small enough to stay off the large object heap.
    private const int STRIP_BYTES = 64 * 1024;

    private readonly GraphicsDevice device;
    private readonly byte[] strip = new byte[STRIP_BYTES];

    public MonoTextures(GraphicsDevice device) { this.device = device; }

    public EngineTexture? Load(string name, byte[] file)
    {
        // The same gate as headless, before a byte is inflated.
        if (!TextureFile.TryAccept(name, file, out var width, out var height)) return null;
        var tex = new Texture2D(device, width, height) { Name = name };
        try
        {
            using var pixels = TextureFile.OpenPixels(file);
            var stride = width * 4;
            // A row is at most MaxSide × 4 bytes, a quarter of a strip.
            var rows = STRIP_BYTES / stride;
            for (var y = 0; y < height; y += rows)
            {
                var n = Math.Min(rows, height - y);
                if (!TextureFile.ReadRows(pixels, strip.AsSpan(0, n * stride))) return Damaged(tex, name);
                tex.SetData(0, new Rectangle(0, y, width, n), strip, 0, n * stride);
            }
            if (!TextureFile.End(pixels)) return Damaged(tex, name);
            return new EngineTexture(name, width, height, tex);
        }
        catch (InvalidDataException)
        {
            return Damaged(tex, name);
        }
    }

    private static EngineTexture? Damaged(Texture2D tex, string name)
    {
        tex.Dispose();
        Log.Error($"Picture {name} could not be decoded (its pixels are damaged).");
        return null;
    }

    public void Release(EngineTexture texture)
    {
        if (texture.TakeNative() is Texture2D tex) tex.Dispose();
    }

    public EngineTexture FromPixels(string name, int width, int height, byte[] rgba)
    {
        var data = new Microsoft.Xna.Framework.Color[width * height];
        for (var i = 0; i < data.Length; i++)
        {
            int r = rgba[4 * i], g = rgba[4 * i + 1], b = rgba[4 * i + 2], a = rgba[4 * i + 3];
            data[i] = new Microsoft.Xna.Framework.Color(r * a / 255, g * a / 255, b * a / 255, a);
        }
        var tex = new Texture2D(device, width, height) { Name = name };
        tex.SetData(data);
        return new EngineTexture(name, width, height, tex);
    }

    public EngineTexture Solid(string name, int width, int height, EngineColor color)
    {
        var tex = new Texture2D(device, width, height);
        var data = new Microsoft.Xna.Framework.Color[width * height];
        var c = new Microsoft.Xna.Framework.Color(color.R * color.A, color.G * color.A, color.B * color.A, color.A);
        Array.Fill(data, c);
        tex.SetData(data);
        return new EngineTexture(name, width, height, tex);
    }
}
