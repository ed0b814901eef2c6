using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace KnockoutColumn.Desktop;

/// <summary>The native window: draws the reference canvas letterboxed at the window's own pixel size, feeds input, plays sound.</summary>
internal sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    private readonly GameOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly InputFrame input = new();
    private readonly DrawList drawList = new();
    private readonly List<SdlPointerWatch.PointerEvent> pointerEvents = new();
    private readonly RasterizerState scissorState = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly KeyEventQueue keyEvents = new();
    private SpriteBatch batch = null!;
    private Texture2D pixel = null!;
    private readonly DesktopPlatform platform;
    private readonly Task<GameApp> creating;
    private readonly GamepadReader gamepads = new();
    private readonly YoungCollections young = new(2 * 1024 * 1024);
    private GameApp app = null!;
    private MouseState lastMouse;
    private bool screenshotTaken, presented, menuPresented, quitting;
    private long frames;
    private Letterbox letterbox;
    private readonly WindowStart start;
    private readonly string windowMemoryPath;
    // The plain window's rectangle: what leaving fullscreen goes back to, and what the next start restores.
    private RectI windowed;
    private WindowState? saved;
    private RectI? settling;
    private long settlingSince;
    private bool memoryFailureLogged;
    private (int, int) lastDrawnSize;
    private FramePacer pacer = new();
    private readonly PictureWatch picture = new();
    // This frame's picture goes to the screen; the frame has not had its wait yet.
    private bool presentThisFrame, waitDue;
    private long frameStart;
    private bool minimised;

    /// <param name="creating">The game being built on <paramref name="platform"/> while the window opens.</param>
    public DesktopGame(GameOptions options, DesktopPlatform platform, Task<GameApp> creating)
    {
        this.options = options;
        this.platform = platform;
        this.creating = creating;
        // SDL is up once the base constructor has run: the displays can be asked before the window opens.
        windowMemoryPath = Path.Combine(GameApp.UserDataFolder(options), WindowMemory.FILE_NAME);
        saved = WindowMemory.Load(windowMemoryPath, out var memoryProblem);
        if (memoryProblem != null) Log.Warning($"The remembered window state in {windowMemoryPath} is ignored: {memoryProblem}.");
        var displays = SdlWindowing.Displays();
        start = WindowPlacement.Choose(displays, saved, options.WindowSize);
        windowed = new RectI(start.X ?? 0, start.Y ?? 0, start.Width, start.Height);
        var display = displays.Count > 0 ? $" on a {displays[0].Bounds.W}×{displays[0].Bounds.H} display (usable {displays[0].Usable.W}×{displays[0].Usable.H})" : "";
        Log.Info($"Window {start.Width}×{start.Height}{(start.X is { } x && start.Y is { } y ? $" at {x},{y}" : "")}{display}: {start.Why}"
            + (start.Fullscreen ? ", fullscreen as it was left" : ""));
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = start.Width,
            PreferredBackBufferHeight = start.Height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
        };
        // Frames are spaced by our own pacing, which also covers a window in the background.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Knockout Column";
        // Keys come as events, in order, so a tap shorter than a frame is not lost; the text events carry
        // the system's key repeat, Backspace's too ('\b').
        Window.KeyDown += (_, e) =>
        {
            if (DesktopInputs.IsPaste(e.Key, Keyboard.GetState())) keyEvents.Paste();
            keyEvents.KeyDown(DesktopInputs.ToEngine(e.Key));
        };
        Window.KeyUp += (_, e) => keyEvents.KeyUp(DesktopInputs.ToEngine(e.Key));
        Window.TextInput += (_, e) => keyEvents.Typed(e.Character);
    }

    /// <summary>
    /// Stays 0 unless saving a screenshot fails.
    /// </summary>
    public int ExitCode { get; private set; }

    /// <summary>Whether the window took the game built for it (it then shuts it down on exit).</summary>
    public bool TookGame => app != null;

    protected override void Initialize()
    {
        base.Initialize();
        SdlPointerWatch.Install();
        WindowIcon.Set(Window.Handle, options.AssetsDir != null ? Path.GetFullPath(options.AssetsDir) : Path.Combine(AppContext.BaseDirectory, KnockoutColumn.Engine.Data.DataDirectory.AssetsFolderName));
        if (start.X is { } x && start.Y is { } y) Window.Position = new Point(x, y);
        Window.ClientSizeChanged += (_, _) =>
        {
            MatchBackBufferToWindow();
            pacer.PresentNext();
        };
        if (start.Fullscreen) ToggleFullscreen();
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        pixel = new Texture2D(GraphicsDevice, 1, 1);
        pixel.SetData(new[] { XnaColor.White });
        // Built on a worker while SDL and GL set up the window; its textures upload here, on the device's thread.
        app = creating.GetAwaiter().GetResult();
        platform.Attach(GraphicsDevice);
        Activated += (_, _) => app.SetAppPaused(minimised);
        Deactivated += (_, _) => app.SetAppPaused(true);
        pacer = new FramePacer(app.FrameRateCap());
        pacer.DisplayRate = SdlWindowing.RefreshRate(Window.Handle);
        Log.Info(pacer.Cap switch
        {
            0 => "Frames uncapped while the window has the focus",
            int cap => $"Frames capped at {cap} a second",
            _ => pacer.DisplayRate > 0 ? $"Frames kept to the display's {pacer.DisplayRate} Hz" : $"Frames kept to {FramePacer.DEFAULT_DISPLAY_RATE} a second (the display does not say its rate)",
        } + $"; {FramePacer.UNFOCUSED_RATE} a second in the background, none drawn while minimised");
    }

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        // A frame whose draw did not run waits here instead.
        if (waitDue) WaitForNextFrame();
        waitDue = true;
        frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // The time since the last frame began, the waits included: pacing spaces the frames, never the game's clock.
        var dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        FollowWindowState();
        ReadInput();
        // A frame whose draw MonoGame skips is ended by the runtime's next Update.
        app.Update(dt, input);
        // Read from the frame's own input, so a scripted F11 counts like a pressed one.
        if (app.Runtime.Input.WasReleased(InputMap.Fullscreen)) ToggleFullscreen();
        MatchBackBufferToWindow();
        TrackWindow();
        platform.Textures.Pump();
        base.Update(gameTime);
        frames++;
        if (options.Frames is long max && frames >= max)
        {
            app.EndFrame();
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Ran {frames} frames; process CPU {ProcessCpuMs():0} ms"));
            Console.WriteLine(app.Summary());
            LogFrames();
            Exit();
        }
        // Also here: a minimised window may not be drawn.
        if (QuitSignals.Requested && !quitting)
        {
            quitting = true;
            Exit();
        }
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        // Minimised, nothing is drawn at all, unless a picture is to be saved this frame.
        var shotDue = app.Script is { ShotsDue.Count: > 0 } || (options.ScreenshotPath != null && !screenshotTaken);
        var drawn = !minimised || shotDue;
        if (drawn) app.Draw(drawList);
        letterbox = BackBufferLetterbox();
        var pp = GraphicsDevice.PresentationParameters;
        var changed = drawn && picture.Changed(drawList, app.Runtime.MainCamera?.Background ?? KnockoutColumn.Engine.Color.Black,
            pp.BackBufferWidth, pp.BackBufferHeight);
        presentThisFrame = pacer.ShouldPresent(Seconds(), changed);
        if (presentThisFrame) DrawCanvas(letterbox);
        base.Draw(gameTime);

        app.EndFrame();
        if (app.Script is { } script)
        {
            foreach (var path in script.ShotsDue) SaveScreenshot(path);
            script.ShotsDue.Clear();
            if (script.QuitRequested && !quitting)
            {
                quitting = true;
                // As --frames and a headless script do: the run says how it ended.
                Console.WriteLine(app.Summary());
                Exit();
            }
        }
        if ((app.Runtime.QuitRequested || QuitSignals.Requested) && !quitting)
        {
            quitting = true;
            Exit();
        }
        if (options.ScreenshotPath != null && !screenshotTaken && app.Runtime.Time.Time >= options.ScreenshotAfter)
        {
            screenshotTaken = true;
            SaveScreenshot(options.ScreenshotPath);
            Exit();
        }
    }

    // The canvas layout scaled straight into the letterbox of the current target, black bars around it. Drawing at the
    // target's own size, not into a full-size canvas scaled down afterwards, keeps every quad sharp and costs far less.
    private void DrawCanvas(Letterbox letterbox)
    {
        GraphicsDevice.Clear(XnaColor.Black);
        if (letterbox.IsEmpty) return;
        var box = ToXna(letterbox.Box);
        var bg = app.Runtime.MainCamera?.Background ?? KnockoutColumn.Engine.Color.Black;
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
        batch.Draw(pixel, box, new XnaColor(bg.R, bg.G, bg.B));
        batch.End();
        SubmitDrawList(letterbox);
    }

    protected override void EndDraw()
    {
        // A picture the same as the one on screen is not presented again; every frame gets its wait.
        if (presentThisFrame)
        {
            base.EndDraw();
            ReportPresented();
        }
        WaitForNextFrame();
    }

    // Start-up time as the player sees it, from the process's start to the first picture on screen (the loading bar),
    // and to the menu's first picture, from which on it takes clicks.
    private void ReportPresented()
    {
        if (menuPresented) return;
        if (!presented)
        {
            LogSinceStart("First frame presented");
            firstPresent = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        presented = true;
        if (!app.MainSceneReady) return;
        menuPresented = true;
        // With the frame and the CPU so far, so a benchmark can take the steady frames after it on their own.
        LogSinceStart("Menu presented", $" (frame {frames}, process CPU {ProcessCpuMs():0} ms)");
    }

    private static double Seconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    // Focus and minimising as the window system has them now; a minimised window pauses the game as a lost focus does.
    private void FollowWindowState()
    {
        pacer.Focused = IsActive;
        // Before its first picture the window is not shown yet: that is not minimised.
        var now = presented && SdlWindowing.IsMinimised(Window.Handle);
        if (now != minimised)
        {
            minimised = now;
            pacer.Minimised = now;
            Log.Info(now ? "Minimised: nothing is drawn until the window is back" : "The window is back from being minimised");
            app.SetAppPaused(now || !IsActive);
            // The screen lost what it showed.
            if (!now) pacer.PresentNext();
        }
        if (SdlPointerWatch.TakeExposed()) pacer.PresentNext();
        // The window may have moved to another display.
        if (frames % 60 == 0) pacer.DisplayRate = SdlWindowing.RefreshRate(Window.Handle);
    }

    // The end of every frame: the pause that keeps frames to the rate the pacer aims at.
    private void WaitForNextFrame()
    {
        waitDue = false;
        // After the picture is on screen, in the time the frame would sleep anyway.
        young.AfterFrame();
        if (frameStart != 0) app.Runtime.Time.LastFrameWork = System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        var wait = pacer.WaitAfterFrame(Seconds());
        // Sleep has whole milliseconds; what is left over is made good by the next frame's wait.
        if (wait >= 0.001) Thread.Sleep((int)(wait * 1000));
    }

    private static void LogSinceStart(string what, string more = "")
    {
        var ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what} after {ms:0} ms{more}"));
    }

    private static double ProcessCpuMs() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    private void SubmitDrawList(Letterbox letterbox)
    {
        var box = letterbox.Box;
        var transform = Matrix.CreateScale(letterbox.ScaleX, letterbox.ScaleY, 1f) * Matrix.CreateTranslation(box.X, box.Y, 0f);
        var items = drawList.Items;
        var clip = int.MinValue;
        var begun = false;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Texture.Native is not Texture2D tex) continue;
            if (it.Clip != clip || !begun)
            {
                if (begun) batch.End();
                clip = it.Clip;
                // Nothing may spill out of the canvas into the bars.
                GraphicsDevice.ScissorRectangle = ToXna(clip >= 0 ? letterbox.ClipToTarget(drawList.Clips[clip]) : box);
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, scissorState, null, transform);
                begun = true;
            }
            var c = it.Color;
            var color = new XnaColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            var src = new Rectangle(it.Source.X, it.Source.Y, it.Source.W, it.Source.H);
            batch.Draw(tex, new Vector2(it.Position.X, it.Position.Y), src, color, it.Rotation,
                new Vector2(it.Origin.X, it.Origin.Y), new Vector2(it.Scale.X, it.Scale.Y),
                it.FlipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0f);
        }
        if (begun) batch.End();
    }

    private static Rectangle ToXna(RectI r) => new(r.X, r.Y, r.W, r.H);

    private Letterbox BackBufferLetterbox() =>
        new(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    private System.Numerics.Vector2 ToCanvas(int x, int y)
    {
        if (letterbox.IsEmpty) letterbox = BackBufferLetterbox();
        return letterbox.ToCanvas(new System.Numerics.Vector2(x, y));
    }

    private void ReadInput()
    {
        input.Clear();
        keyEvents.Drain(input, IsActive);
        gamepads.Read(input, IsActive);

        var mouse = Mouse.GetState();
        if (SdlPointerWatch.Installed)
        {
            pointerEvents.Clear();
            SdlPointerWatch.Drain(pointerEvents);
            foreach (var e in pointerEvents)
                (e.Down ? input.PointerPresses : input.PointerReleases).Add(ToCanvas(e.X, e.Y));
        }
        else
        {
            if (mouse.LeftButton == ButtonState.Pressed && lastMouse.LeftButton == ButtonState.Released) input.PointerPresses.Add(ToCanvas(mouse.X, mouse.Y));
            if (mouse.LeftButton == ButtonState.Released && lastMouse.LeftButton == ButtonState.Pressed) input.PointerReleases.Add(ToCanvas(mouse.X, mouse.Y));
        }
        input.PointerPosition = ToCanvas(mouse.X, mouse.Y);
        input.PointerDown = mouse.LeftButton == ButtonState.Pressed;
        input.Wheel = (mouse.ScrollWheelValue - lastMouse.ScrollWheelValue) / 120f;
        lastMouse = mouse;
    }

    private void ToggleFullscreen()
    {
        // The plain window as it is now (the player may have resized it) is the one leaving fullscreen restores.
        if (!graphics.IsFullScreen && SdlWindowing.PlainWindowBounds(Window.Handle) is { } now) windowed = now;
        graphics.IsFullScreen = !graphics.IsFullScreen;
        if (graphics.IsFullScreen)
        {
            // Borderless: the desktop's own mode, no mode switch.
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowed.W;
            graphics.PreferredBackBufferHeight = windowed.H;
        }
        graphics.ApplyChanges();
        // Applying the change may clear the window's surface even where the size stays: the picture goes out again.
        pacer.PresentNext();
        if (!graphics.IsFullScreen) Window.Position = new Point(windowed.X, windowed.Y);
        // The window system may not have granted the size asked for (no window manager, a refused fullscreen).
        MatchBackBufferToWindow();
        var pp = GraphicsDevice.PresentationParameters;
        Log.Info(graphics.IsFullScreen
            ? $"Borderless fullscreen, drawing at {pp.BackBufferWidth}×{pp.BackBufferHeight}"
            : $"Windowed {windowed.W}×{windowed.H}, drawing at {pp.BackBufferWidth}×{pp.BackBufferHeight}");
        RememberWindow();
    }

    // Drawing into a back buffer of another size than the window's surface crops or shifts the picture: the
    // letterbox, viewport and scissor all follow the size the surface really has.
    private void MatchBackBufferToWindow()
    {
        if (GraphicsDevice == null || SdlWindowing.DrawableSize(Window.Handle) is not { } real) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == real.Width && pp.BackBufferHeight == real.Height) return;
        pp.BackBufferWidth = real.Width;
        pp.BackBufferHeight = real.Height;
        GraphicsDevice.Viewport = new Viewport(0, 0, real.Width, real.Height);
        // A later ApplyChanges starts from the real size, not from the one that was refused.
        graphics.PreferredBackBufferWidth = real.Width;
        graphics.PreferredBackBufferHeight = real.Height;
        letterbox = default;
        // MonoGame puts its own idea back on every ApplyChanges: one line per size, not per correction.
        if (real == lastDrawnSize) return;
        lastDrawnSize = real;
        Log.Info($"Drawing at {real.Width}×{real.Height}, the window's own size");
    }

    // The plain window's rectangle, followed as the player moves and resizes it; saved once it has stayed put a moment.
    private void TrackWindow()
    {
        if (graphics.IsFullScreen || SdlWindowing.PlainWindowBounds(Window.Handle) is not { } now) return;
        windowed = now;
        if (settling != now)
        {
            settling = now;
            settlingSince = Environment.TickCount64;
            return;
        }
        if (Environment.TickCount64 - settlingSince >= 500) RememberWindow();
    }

    private void RememberWindow()
    {
        var state = new WindowState(windowed.X, windowed.Y, windowed.W, windowed.H, graphics.IsFullScreen);
        if (saved == state) return;
        if (WindowMemory.Save(windowMemoryPath, state) is { } problem)
        {
            if (!memoryFailureLogged) Log.Warning($"The window's size and place could not be saved to {windowMemoryPath}: {problem}");
            memoryFailureLogged = true;
            // Tried again when the window next changes, not every frame.
        }
        else memoryFailureLogged = false;
        saved = state;
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Drawn again offscreen as a window of the asked size would show it; the canvas's own size by default.
            var (w, h) = options.ScreenshotSize ?? (ReferenceCanvas.Width, ReferenceCanvas.Height);
            using var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            DrawCanvas(new Letterbox(w, h));
            GraphicsDevice.SetRenderTarget(null);
            var data = new XnaColor[w * h];
            target.GetData(data);
            // Opaque, as on screen.
            for (var i = 0; i < data.Length; i++) data[i].A = 255;
            using var shot = new Texture2D(GraphicsDevice, w, h);
            shot.SetData(data);
            using var fs = File.Create(full);
            shot.SaveAsPng(fs, w, h);
            Log.Info($"Screenshot saved to {full}");
        }
        catch (Exception e)
        {
            Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            ExitCode = 1;
        }
    }

    private bool framesLogged;
    private long firstPresent;

    private void LogFrames()
    {
        if (framesLogged) return;
        framesLogged = true;
        var seconds = firstPresent == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(firstPresent).TotalSeconds;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{frames} frames stepped: {pacer.Presented} presented in {seconds:0.0} s, {pacer.Unchanged} left as they were on screen"));
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        LogFrames();
        if (!graphics.IsFullScreen && SdlWindowing.PlainWindowBounds(Window.Handle) is { } now) windowed = now;
        RememberWindow();
        app?.Shutdown();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        // The batch and pixel exist only once LoadContent has run, hence the null checks; the
        // rasterizer state is made with the object.
        if (disposing)
        {
            pixel?.Dispose();
            batch?.Dispose();
            scissorState.Dispose();
        }
        base.Dispose(disposing);
    }
}
