using Microsoft.Xna.Framework.Graphics;
using EngineColor = KnockoutColumn.Engine.Color;
using EngineTexture = KnockoutColumn.Engine.Texture;

namespace KnockoutColumn.Desktop;

/// <summary>Uploads PNG pages as premultiplied-alpha textures.</summary>
internal sealed class MonoTextures : KnockoutColumn.Engine.ITextureFactory
{
    private readonly GraphicsDevice device;

    public MonoTextures(GraphicsDevice device) { this.device = device; }

    public EngineTexture? FromPng(string name, byte[] png)
    {
        // The same gate as headless, before the decoder sees a byte.
        if (!KnockoutColumn.Engine.Data.PngInfo.TryAccept(name, png, out _, out _)) return null;
        try
        {
            using var ms = new MemoryStream(png, writable: false);
            var tex = Texture2D.FromStream(device, ms);
            // FromStream keeps straight alpha; SpriteBatch blends premultiplied.
            var data = new Microsoft.Xna.Framework.Color[tex.Width * tex.Height];
            tex.GetData(data);
            for (var i = 0; i < data.Length; i++)
            {
                var c = data[i];
                if (c.A == 255) continue;
                data[i] = new Microsoft.Xna.Framework.Color(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A);
            }
            tex.SetData(data);
            tex.Name = name;
            return new EngineTexture(name, tex.Width, tex.Height, tex);
        }
        catch (Exception e)
        {
            KnockoutColumn.Engine.Diagnostics.Log.Error($"Picture {name} could not be decoded ({e.GetType().Name}).");
            return null;
        }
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
