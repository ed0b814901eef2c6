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

    // Pages inflated ahead (a skin either side of the one on show): two skins of two pages each, and their venues.
    private const int MAX_PREFETCHED = 6;

    // What one frame's Pump uploads at most. A whole venue (8 MB) in one frame was the slowest frame of browsing the
    // skins; in 2 MB parts a press's new pages (a skin's two and perhaps a venue) are up within 7 of the 15 frames
    // between two quick presses.
    private const int PUMP_BYTES = 2 * 1024 * 1024;

    private GraphicsDevice? device;
    private readonly byte[] strip = new byte[STRIP_BYTES];
    private readonly List<Prefetched> prefetched = new();
    // Textures made before the device exists (the game is built on a worker while the window opens), uploaded on Attach.
    private readonly List<Waiting> waiting = new();

    // Pixels inflated on a worker into a pooled buffer; uploaded on the frame loop a few rows at a time, then the buffer goes back.
    private sealed class Prefetched(string name, int width, int height, Task<byte[]?> pixels)
    {
        public string Name { get; } = name;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public Task<byte[]?> Pixels { get; } = pixels;
        public Texture2D? Uploaded;
        // Rows uploaded so far; the texture is usable once all are.
        public int Rows;
        public bool Done;
    }

    // Pixels held for the device in native memory, so a page waiting for it makes no large-object garbage.
    private sealed unsafe class Waiting(EngineTexture texture, int length, Microsoft.Xna.Framework.Color[]? colors) : IDisposable
    {
        private byte* pixels = colors == null ? (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length) : null;
        public EngineTexture Texture { get; } = texture;
        public Microsoft.Xna.Framework.Color[]? Colors { get; } = colors;
        public Span<byte> Pixels => new(pixels, pixels == null ? 0 : length);
        public Stream OpenRows() => new UnmanagedMemoryStream(pixels, pixels == null ? 0 : length);

        public void Dispose()
        {
            if (pixels != null) System.Runtime.InteropServices.NativeMemory.Free(pixels);
            pixels = null;
        }
    }

    private GraphicsDevice Device => device ?? throw new InvalidOperationException("No graphics device yet.");

    /// <summary>
    /// The window's device, on its thread: every texture made before it is uploaded now. Until then textures are made
    /// without one (their pixels kept), which lets the game be built while the window is still opening.
    /// </summary>
    public void Attach(GraphicsDevice graphicsDevice)
    {
        device = graphicsDevice;
        foreach (var w in waiting)
        {
            using (w)
            {
                var tex = new Texture2D(graphicsDevice, w.Texture.Width, w.Texture.Height) { Name = w.Texture.Name };
                if (w.Colors != null) tex.SetData(w.Colors);
                else
                {
                    using var rows = w.OpenRows();
                    UploadRows(tex, rows);
                }
                if (!w.Texture.AttachNative(tex)) tex.Dispose();
            }
        }
        waiting.Clear();
    }

    // Strip by strip through the one small buffer; false when the rows run short.
    private bool UploadRows(Texture2D tex, Stream rows)
    {
        var stride = tex.Width * 4;
        // A row is at most MaxSide × 4 bytes, a quarter of a strip.
        var count = STRIP_BYTES / stride;
        for (var y = 0; y < tex.Height; y += count)
        {
            var n = Math.Min(count, tex.Height - y);
            if (!TextureFile.ReadRows(rows, strip.AsSpan(0, n * stride))) return false;
            tex.SetData(0, new Rectangle(0, y, tex.Width, n), strip, 0, n * stride);
        }
        return true;
    }

    // Inflated now, uploaded on Attach.
    private EngineTexture? Deferred(string name, int width, int height, Stream pixels)
    {
        var texture = new EngineTexture(name, width, height);
        var w = new Waiting(texture, width * height * 4, null);
        try
        {
            if (TextureFile.ReadRows(pixels, w.Pixels) && TextureFile.End(pixels))
            {
                waiting.Add(w);
                return texture;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException) { }
        w.Dispose();
        ReportDamaged(name);
        return null;
    }

    private EngineTexture FromColors(string name, int width, int height, Microsoft.Xna.Framework.Color[] data)
    {
        if (device == null)
        {
            var texture = new EngineTexture(name, width, height);
            waiting.Add(new Waiting(texture, 0, data));
            return texture;
        }
        var tex = new Texture2D(device, width, height) { Name = name };
        tex.SetData(data);
        return new EngineTexture(name, width, height, tex);
    }

    /// <summary>Inflates on a worker thread; <see cref="Pump"/> uploads on the frame loop and <see cref="Load(string, Stream)"/> takes the result.</summary>
    public void Prefetch(string name, Stream file) => Prefetch(name, file, close: false);

    public void PrefetchAndClose(string name, Stream file) => Prefetch(name, file, close: true);

    private void Prefetch(string name, Stream file, bool close)
    {
        var started = false;
        try
        {
            foreach (var p in prefetched) if (p.Name == name) return;
            Span<byte> head = stackalloc byte[TextureFile.HeadSize];
            file.Position = 0;
            var n = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (TextureFile.Problem(head[..n], file.Length, out var w, out var h) != null) return; // Load reports it
            file.Position = 0;
            var task = Task.Run(() =>
            {
                try
                {
                    var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(w * h * 4);
                    if (TextureFile.Decode(file, buffer.AsSpan(0, w * h * 4))) return buffer;
                    System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                    return null;
                }
                finally { if (close) file.Dispose(); }
            });
            started = true;
            prefetched.Add(new Prefetched(name, w, h, task));
            while (prefetched.Count > MAX_PREFETCHED)
            {
                Discard(prefetched[0]);
                prefetched.RemoveAt(0);
            }
        }
        finally { if (close && !started) file.Dispose(); }
    }

    /// <summary>Once a frame: uploads at most <see cref="PUMP_BYTES"/> of the inflated pages, so no frame carries a whole page.</summary>
    public void Pump()
    {
        var budget = PUMP_BYTES;
        foreach (var p in prefetched)
        {
            if (p.Done || !p.Pixels.IsCompleted) continue;
            budget -= UploadRows(p, budget);
            if (budget <= 0) return;
        }
    }

    public bool IsPrefetchPending(string name)
    {
        foreach (var p in prefetched) if (p.Name == name) return !p.Done;
        return false;
    }

    // Waits for the worker if it is still busy, then uploads what is left; a page that failed is left to the ordinary load.
    private void Upload(Prefetched p) => UploadRows(p, int.MaxValue);

    // Uploads whole rows, at least one, up to about `budget` bytes; returns the bytes uploaded.
    private int UploadRows(Prefetched p, int budget)
    {
        if (p.Done) return 0;
        byte[]? pixels;
        try { pixels = p.Pixels.GetAwaiter().GetResult(); }
        catch (Exception) { pixels = null; }
        if (pixels == null)
        {
            p.Done = true;
            return 0;
        }
        p.Uploaded ??= new Texture2D(Device, p.Width, p.Height) { Name = p.Name };
        var stride = p.Width * 4;
        var rows = Math.Clamp(budget / stride, 1, p.Height - p.Rows);
        p.Uploaded.SetData(0, new Rectangle(0, p.Rows, p.Width, rows), pixels, p.Rows * stride, rows * stride);
        p.Rows += rows;
        if (p.Rows == p.Height)
        {
            p.Done = true;
            System.Buffers.ArrayPool<byte>.Shared.Return(pixels);
        }
        return rows * stride;
    }

    private static void Discard(Prefetched p)
    {
        if (p.Done) p.Uploaded?.Dispose();
        else if (p.Uploaded != null)
        {
            // Part-way up: its pixels were inflated already.
            p.Uploaded.Dispose();
            System.Buffers.ArrayPool<byte>.Shared.Return(p.Pixels.Result!);
        }
        else p.Pixels.ContinueWith(t => { if (t.IsCompletedSuccessfully && t.Result is { } b) System.Buffers.ArrayPool<byte>.Shared.Return(b); }, TaskScheduler.Default);
    }

    private EngineTexture? TakePrefetched(string name)
    {
        for (var i = 0; i < prefetched.Count; i++)
        {
            var p = prefetched[i];
            if (p.Name != name) continue;
            prefetched.RemoveAt(i);
            Upload(p);
            return p.Uploaded == null ? null : new EngineTexture(name, p.Width, p.Height, p.Uploaded);
        }
        return null;
    }

    public EngineTexture? Load(string name, byte[] file)
    {
        if (TakePrefetched(name) is { } ready) return ready;
        // The same gate as headless, before a byte is inflated.
        if (!TextureFile.TryAccept(name, file, out var width, out var height)) return null;
        using var pixels = TextureFile.OpenPixels(file);
        return Inflate(name, width, height, pixels);
    }

    // Straight from the file through the inflater: no array of the file, none of the picture.
    public EngineTexture? Load(string name, Stream file)
    {
        if (TakePrefetched(name) is { } ready) return ready;
        if (!TextureFile.TryAccept(name, file, out var width, out var height)) return null;
        using var pixels = TextureFile.OpenPixels(file);
        return Inflate(name, width, height, pixels);
    }

    private EngineTexture? Inflate(string name, int width, int height, Stream pixels) =>
        device == null ? Deferred(name, width, height, pixels) : Upload(name, width, height, pixels);

    private EngineTexture? Upload(string name, int width, int height, Stream pixels)
    {
        var tex = new Texture2D(Device, width, height) { Name = name };
        try
        {
            if (!UploadRows(tex, pixels) || !TextureFile.End(pixels)) return Damaged(tex, name);
            return new EngineTexture(name, width, height, tex);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return Damaged(tex, name);
        }
    }

    private static EngineTexture? Damaged(Texture2D tex, string name)
    {
        tex.Dispose();
        ReportDamaged(name);
        return null;
    }

    private static void ReportDamaged(string name) => Log.Error($"Picture {name} could not be decoded (its pixels are damaged).");

    public void Release(EngineTexture texture)
    {
        if (texture.TakeNative() is Texture2D tex) tex.Dispose();
        for (var i = 0; i < waiting.Count; i++)
        {
            if (waiting[i].Texture != texture) continue;
            waiting[i].Dispose();
            waiting.RemoveAt(i);
            return;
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
        return FromColors(name, width, height, data);
    }

    public EngineTexture Solid(string name, int width, int height, EngineColor color)
    {
        var data = new Microsoft.Xna.Framework.Color[width * height];
        var c = new Microsoft.Xna.Framework.Color(color.R * color.A, color.G * color.A, color.B * color.A, color.A);
        Array.Fill(data, c);
        return FromColors(name, width, height, data);
    }
}
