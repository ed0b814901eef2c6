/*
 * Replays a recorded list of quads in a plain MonoGame window and prints timing lines to the
 * console. The top-level statements parse the options, build Bare and block in Run until the game
 * exits. LoadContent reads the quad rows, loads each page on first use and starts the music; from
 * then on the quads stay unchanged and Draw paints the same list each frame. Update decides when
 * to stop, while EndDraw and OnExiting report on the frames presented.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using Microsoft.Xna.Framework.Graphics;

// A bare MonoGame DesktopGL program: the game's window, drawing the quads the menu draws (written by
// `KnockoutColumn.Bench menu-quads`) from the same pages, the same way. bench/compare.sh runs it beside the game.
//   BareMonoGame --quads PATH --assets DIR [--frames N] [--canvas] [--fps N] [--music NAME]
//   --canvas draws into a 1080x1920 target scaled into the window, as the game did before it drew at window size.
//   --fps N keeps to N frames a second the plain MonoGame way (a fixed time step), for comparing at the game's rate.
//   --music plays assets/music/NAME_intro.wav and then NAME_loop.wav looped, as the menu does, through OpenAL.
string? quads = null, assets = null, music = null;
long? frames = null;
int? fps = null;
var canvas = false;
for (var i = 0; i < args.Length; i++)
{
    // The ++i in a case takes the option's value and steps past it, so the loop does not read that
    // value as an option.
    switch (args[i])
    {
        case "--quads": quads = args[++i]; break;
        case "--assets": assets = args[++i]; break;
        case "--frames": frames = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--canvas": canvas = true; break;
        case "--music": music = args[++i]; break;
        case "--fps": fps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"Unknown option '{args[i]}'."); return 2;
    }
}
if (quads == null || assets == null) { Console.Error.WriteLine("Usage: BareMonoGame --quads PATH --assets DIR [--frames N] [--canvas] [--fps N] [--music NAME]"); return 2; }
using var game = new Bare(quads, assets, frames, canvas, music);
// A TERM ends the run as a closed window does, so the last line is written.
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
{
    // Cancelling the default action keeps the process alive, so the game loop can leave through
    // Exit and OnExiting still runs.
    c.Cancel = true;
    game.ExitRequested = true;
});
// Without a positive rate the variable time step set in the constructor stays. A rate of 50 gives
// a 20 ms step.
if (fps is int rate and > 0)
{
    game.IsFixedTimeStep = true;
    game.TargetElapsedTime = TimeSpan.FromSeconds(1.0 / rate);
}
game.Run();
return 0;

internal sealed class Bare : Game
{
    private const int CANVAS_W = 1080, CANVAS_H = 1920;
    private readonly string quadsPath, assets;
    private readonly long? maxFrames;
    private readonly bool useCanvas;
    private readonly string? music;
    private DynamicSoundEffectInstance? voice;
    private byte[]? loopPcm;
    /// <summary>
    /// ScissorRectangle has no effect unless the rasterizer state enables the test. With culling
    /// off, a quad mirrored by a negative scale still shows although its winding is reversed.
    /// </summary>
    private readonly RasterizerState scissorState = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly List<Quad> quads = new();
    private readonly Dictionary<string, Texture2D> pages = new();
    private SpriteBatch batch = null!;
    private Texture2D pixel = null!;
    private RenderTarget2D? canvas;
    private Color background;
    /// <summary>
    /// frames counts updates and moves only when a limit is set; presentedCount counts finished
    /// draws.
    /// </summary>
    private long frames, presentedCount;
    private bool presented;
    /// <summary>
    /// Started at the first presented frame, so loading time does not lower the reported rate.
    /// </summary>
    private readonly Stopwatch sinceFirst = new();

    /// <summary>
    /// Pos and Clip are in 1080x1920 canvas units, and Src is in page pixels. Clip holds x, y,
    /// width and height, and is read only when Clipped is set.
    /// </summary>
    private readonly record struct Quad(Texture2D Page, Rectangle Src, Vector2 Pos, Vector2 Origin, Vector2 Scale, float Rotation,
        Color Color, bool Flip, bool Clipped, Vector4 Clip);

    public Bare(string quadsPath, string assets, long? maxFrames, bool useCanvas, string? music)
    {
        this.quadsPath = quadsPath; this.assets = assets; this.maxFrames = maxFrames; this.useCanvas = useCanvas; this.music = music;
        // The manager registers itself with the game, so no reference is kept. The starting window
        // is exactly half the canvas size.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Knockout Column";
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        pixel = new Texture2D(GraphicsDevice, 1, 1);
        pixel.SetData(new[] { Color.White });
        // Draw takes a non-null canvas as the sign to render through the target.
        if (useCanvas) canvas = new RenderTarget2D(GraphicsDevice, CANVAS_W, CANVAS_H, false, SurfaceFormat.Color, DepthFormat.None);
        foreach (var line in File.ReadLines(quadsPath))
        {
            var f = line.Split('\t');
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            // The background row has only three values, so it must be handled before the columns
            // of a quad row are read.
            if (f[0] == "bg") { background = new Color(F(1), F(2), F(3)); continue; }
            // AlphaBlend expects premultiplied colour, so alpha is multiplied into the tint: white
            // at alpha 0.5 becomes 0.5 in all four channels.
            var a = F(15);
            quads.Add(new Quad(Page(f[0]), new Rectangle(I(1), I(2), I(3), I(4)), new Vector2(F(5), F(6)), new Vector2(F(7), F(8)),
                new Vector2(F(9), F(10)), F(11), new Color(F(12) * a, F(13) * a, F(14) * a, a), I(16) == 1, I(17) == 1,
                new Vector4(F(18), F(19), F(20), F(21))));
        }
        if (music != null) StartMusic(music);
    }

    // The intro, then the loop queued behind it again and again, from one streamed voice, as the game plays it.
    private void StartMusic(string name)
    {
        var (rate, channels, intro) = Wav(Path.Combine(assets, "music", name + "_intro.wav"));
        (_, _, loopPcm) = Wav(Path.Combine(assets, "music", name + "_loop.wav"));
        // The voice has one format, taken from the intro, so the loop file must share its sample
        // rate and channel count.
        voice = new DynamicSoundEffectInstance(rate, channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        voice.SubmitBuffer(intro);
        // Tops the queue up by one loop at a time while fewer than two buffers wait, so the next
        // copy is queued before the current one runs out.
        voice.BufferNeeded += (_, _) => { if (voice.PendingBufferCount < 2) voice.SubmitBuffer(loopPcm); };
        voice.Play();
    }

    // 16-bit PCM: the sample rate, channel count and data chunk.
    private static (int Rate, int Channels, byte[] Pcm) Wav(string path)
    {
        var b = File.ReadAllBytes(path);
        int rate = 0, channels = 0;
        // Chunks start after the 12-byte RIFF header, and each has a 4-byte id and a 4-byte size
        // before its body.
        for (var at = 12; at + 8 <= b.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            var size = BitConverter.ToInt32(b, at + 4);
            if (id == "fmt ") { channels = BitConverter.ToInt16(b, at + 10); rate = BitConverter.ToInt32(b, at + 12); }
            // The format chunk must come first, or rate and channels are still zero here. The
            // length is clamped to the bytes left when the header claims more.
            if (id == "data") return (rate, channels, b.AsSpan(at + 8, Math.Min(size, b.Length - at - 8)).ToArray());
            // Chunks are padded to even length: a body of 5 bytes advances 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk.");
    }

    // The page names the game gives its textures; the files are the game's (premultiplied RGBA after a 16-byte header, in one zlib stream).
    private Texture2D Page(string name)
    {
        // Many quads share a page, so each file is read and uploaded once per name.
        if (pages.TryGetValue(name, out var t)) return t;
        byte[] file;
        if (name == "ui_atlas") file = File.ReadAllBytes(Path.Combine(assets, "ui", "atlas.kct"));
        else if (name == "ui_glyphs") file = File.ReadAllBytes(Path.Combine(assets, "ui", "glyphs.kct"));
        else if (name.StartsWith("font_", StringComparison.Ordinal)) file = File.ReadAllBytes(Path.Combine(assets, "fonts", name[5..] + ".kct"));
        else if (name.StartsWith("venue_", StringComparison.Ordinal)) file = File.ReadAllBytes(Path.Combine(assets, "venues", name[6..] + ".kct"));
        else
        {
            // Other names are an archive and an entry split at the first slash; later slashes
            // belong to the entry's path.
            var slash = name.IndexOf('/');
            using var zip = ZipFile.OpenRead(Path.Combine(assets, "skins", name[..slash]));
            using var s = zip.GetEntry(name[(slash + 1)..])!.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            file = ms.ToArray();
        }
        int w = BitConverter.ToInt32(file, 8), h = BitConverter.ToInt32(file, 12);
        var data = new byte[w * h * 4];
        // ReadExactly fills the whole array or throws, where a plain Read may return after only
        // part of the pixels.
        using (var z = new ZLibStream(new MemoryStream(file, 16, file.Length - 16), CompressionMode.Decompress)) z.ReadExactly(data);
        t = new Texture2D(GraphicsDevice, w, h);
        t.SetData(data);
        return pages[name] = t;
    }

    /// <summary>
    /// Set from the signal handler's thread and read in Update, so volatile makes the write visible
    /// to the game thread.
    /// </summary>
    public volatile bool ExitRequested;

    protected override void Update(GameTime gameTime)
    {
        base.Update(gameTime);
        if (ExitRequested) Exit();
        // With a limit of 3, the third update prints the line and asks to exit.
        if (maxFrames is long max && ++frames >= max)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Ran {frames} frames; process CPU {CpuMs():0} ms"));
            Exit();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        // Read each frame because the user can resize the window.
        var pp = GraphicsDevice.PresentationParameters;
        var box = Letterbox(pp.BackBufferWidth, pp.BackBufferHeight);
        if (canvas != null)
        {
            GraphicsDevice.SetRenderTarget(canvas);
            DrawQuads(new Rectangle(0, 0, CANVAS_W, CANVAS_H));
            // The canvas must be unbound as a target before it can be drawn as a texture.
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(Color.Black);
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
            batch.Draw(canvas, box, Color.White);
            batch.End();
        }
        else DrawQuads(box);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // The base call presents the back buffer, so the count and the first-frame time are taken
        // after it.
        base.EndDraw();
        presentedCount++;
        if (presented) return;
        presented = true;
        sinceFirst.Start();
        // Measured from process start, so runtime start-up and content loading are included.
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame presented after {ms:0} ms"));
        // The menu is on screen from the first frame: the game's line for its menu, for bench/compare.sh.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Menu presented after {ms:0} ms (frame {frames}, process CPU {CpuMs():0} ms)"));
    }

    /// <summary>
    /// Processor time summed over all threads; a new Process object each time avoids cached
    /// figures.
    /// </summary>
    private static double CpuMs() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // As the game's own last line says it: bench/pacing.sh reads the rate from both.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Frames: {presentedCount} presented in {sinceFirst.Elapsed.TotalSeconds:0.0} s"));
        base.OnExiting(sender, args);
    }

    private void DrawQuads(Rectangle box)
    {
        // The clear covers the whole target and the background only the box, which leaves the bars
        // black.
        GraphicsDevice.Clear(Color.Black);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
        batch.Draw(pixel, box, background);
        batch.End();
        var sx = box.Width / (float)CANVAS_W;
        var sy = box.Height / (float)CANVAS_H;
        // Scales first, then moves: with a 540x960 box at x = 100, canvas point (540, 960) lands
        // at (370, 480).
        var transform = Matrix.CreateScale(sx, sy, 1f) * Matrix.CreateTranslation(box.X, box.Y, 0f);
        // Null means no batch is open; it differs from both true and false, so the first quad
        // begins one.
        var clipped = (bool?)null;
        foreach (var q in quads)
        {
            if (clipped != q.Clipped)
            {
                // Deferred sprites are drawn at End, so the open batch must finish before the
                // scissor changes.
                if (clipped != null) batch.End();
                clipped = q.Clipped;
                var scissor = box;
                if (q.Clipped)
                {
                    // The scissor is in target pixels and ignores the transform, so the clip is
                    // converted by hand. Edges round outward to keep partly covered pixels: at
                    // scale 0.5 and box.X 0, x 101 with width 100 spans 50.5 to 100.5 and becomes
                    // 50 to 101.
                    var x0 = (int)MathF.Floor(box.X + q.Clip.X * sx);
                    var y0 = (int)MathF.Floor(box.Y + q.Clip.Y * sy);
                    var x1 = (int)MathF.Ceiling(box.X + (q.Clip.X + q.Clip.Z) * sx);
                    var y1 = (int)MathF.Ceiling(box.Y + (q.Clip.Y + q.Clip.W) * sy);
                    scissor = Rectangle.Intersect(box, new Rectangle(x0, y0, x1 - x0, y1 - y0));
                }
                GraphicsDevice.ScissorRectangle = scissor;
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, scissorState, null, transform);
            }
            // List order is paint order, so later quads cover earlier ones.
            batch.Draw(q.Page, q.Pos, q.Src, q.Color, q.Rotation, q.Origin, q.Scale, q.Flip ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0f);
        }
        if (clipped != null) batch.End();
    }

    private static Rectangle Letterbox(int w, int h)
    {
        // The smaller ratio makes both sides fit. A 1000x960 window gives 0.5, so a 540x960 box at
        // x = 230.
        var scale = Math.Min(w / (float)CANVAS_W, h / (float)CANVAS_H);
        var vw = (int)(CANVAS_W * scale);
        var vh = (int)(CANVAS_H * scale);
        return new Rectangle((w - vw) / 2, (h - vh) / 2, vw, vh);
    }
}
