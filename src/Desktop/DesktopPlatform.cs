using KnockoutColumn.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace KnockoutColumn.Desktop;

/// <summary>
/// What the game gets of the desktop: textures and sound. It exists before the window does, so the game can be built
/// on a worker while SDL and GL open the window; <see cref="Attach"/> then hands it the device on the frame loop's thread.
/// </summary>
internal sealed class DesktopPlatform : IPlatform
{
    public MonoTextures Textures { get; } = new();
    public MonoAudio Audio { get; } = new();

    ITextureFactory IPlatform.Textures => Textures;
    IAudioOutput IPlatform.Audio => Audio;
    /// <summary>Set once SDL is up (with the window).</summary>
    public IClipboard? Clipboard { get; private set; }

    public void Attach(GraphicsDevice device)
    {
        Textures.Attach(device);
        Audio.Open();
        Clipboard = SdlClipboard.Open();
    }
}
