namespace KnockoutColumn.Engine;

/// <summary>An image page. <see cref="Native"/> is the backend's own object (null when headless).</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, object? native = null)
    {
        Name = name; Width = width; Height = height; Native = native;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public object? Native { get; private set; }

    /// <summary>Given back through <see cref="ITextureFactory.Release"/>: it draws nothing from now on.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>
    /// For a backend that hands out textures before its device exists (the game built while the window opens):
    /// the object uploaded later. Ignored once the texture has a native object or was released.
    /// </summary>
    public bool AttachNative(object native)
    {
        if (Native != null || IsReleased) return false;
        Native = native;
        return true;
    }

    /// <summary>The backend's object, now the caller's to free; null when released before.</summary>
    public object? TakeNative()
    {
        var native = Native;
        Native = null;
        IsReleased = true;
        return native;
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}

/// <summary>Creates textures from our texture files; the desktop backend uploads them, the headless one reads only the size.</summary>
public interface ITextureFactory
{
    /// <summary>A texture file (<see cref="Data.TextureFile"/>); null, with one error line, when it is refused or damaged.</summary>
    Texture? Load(string name, byte[] file);

    /// <summary>
    /// <see cref="Load(string, byte[])"/> from an open, seekable file, so no array of the whole file is made;
    /// the stream stays the caller's.
    /// </summary>
    Texture? Load(string name, Stream file)
    {
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return Load(name, bytes);
    }
    /// <summary>A picture drawn in code: <paramref name="rgba"/> holds width × height pixels, 8-bit RGBA, straight alpha, rows top down.</summary>
    Texture FromPixels(string name, int width, int height, byte[] rgba);
    Texture Solid(string name, int width, int height, Color color);
    /// <summary>Frees the backend's copy at once. Whoever releases a texture makes sure nothing shows it any more.</summary>
    void Release(Texture texture);

    /// <summary>
    /// A hint that <see cref="Load(string, Stream)"/> will soon be asked for this texture file: a backend may decode it
    /// off the frame now so that call is quick. Backends that load fast enough ignore it. The seekable
    /// <paramref name="file"/> may be read on another thread until that load or until the hint is dropped.
    /// </summary>
    void Prefetch(string name, Stream file) { }

    /// <summary>As <see cref="Prefetch"/> with the file handed over: the backend closes it once read, at once if it ignores the hint.</summary>
    void PrefetchAndClose(string name, Stream file) => file.Dispose();

    /// <summary>True while a <see cref="Prefetch"/> of this name is still being decoded or waits for its upload.</summary>
    bool IsPrefetchPending(string name) => false;
}

public readonly record struct RectI(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Bottom => Y + H;
}

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public System.Numerics.Vector2 Center => new(X + W / 2, Y + H / 2);
    public static RectF Intersect(RectF a, RectF b)
    {
        var x = Math.Max(a.X, b.X); var y = Math.Max(a.Y, b.Y);
        var r = Math.Min(a.Right, b.Right); var btm = Math.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, btm - y));
    }
}
