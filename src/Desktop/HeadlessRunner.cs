using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Desktop;

/// <summary>--headless: the real scenes without a window, stepped at 60 frames per second.</summary>
internal static class HeadlessRunner
{
    // Without --frames, a script or a screenshot, a minute of game time.
    private const long DEFAULT_FRAMES = 3600;

    /// <summary>
    /// Runs until --frames, the --screenshot or the script's quit; a script without a quit ends after
    /// its last line. Frames are drawn (through SkiaSharp) only when something wants a picture of them.
    /// </summary>
    public static int Run(GameOptions options)
    {
        var draw = options.ScreenshotPath != null || options.Script?.TakesShots == true;
        if (draw && !SkiaCanvas.Available())
        {
            Console.Error.WriteLine("This build has no headless drawing; take the screenshot in the window (without --headless).");
            return 2;
        }
        using var host = HeadlessHost.FromOptions(options, draw ? new SkiaTextures() : null);
        var script = host.App.Script;
        var list = draw ? new DrawList() : null;
        long? limit = options.Frames ?? (script == null && options.ScreenshotPath == null ? DEFAULT_FRAMES : null);
        var code = 0;
        for (long frame = 0; limit is not long max || frame < max; frame++)
        {
            if (list != null) host.StepDrawn(list);
            else host.Step();
            if (script != null && script.ShotsDue.Count > 0)
            {
                foreach (var path in script.ShotsDue) code = Math.Max(code, Save(path, Render(host, list!, options)));
                script.ShotsDue.Clear();
            }
            // As the window does: the first frame drawn at or after --after seconds is saved, then the run ends.
            if (options.ScreenshotPath != null && host.Runtime.Time.Time >= options.ScreenshotAfter)
                return Math.Max(code, Save(options.ScreenshotPath, Render(host, list!, options)));
            if (host.Runtime.QuitRequested || QuitSignals.Requested) break;
            if (script != null && (script.QuitRequested || (script.Finished && options.Frames == null && options.ScreenshotPath == null))) break;
        }
        Console.WriteLine(host.App.Summary());
        return code;
    }

    private static byte[] Render(HeadlessHost host, DrawList list, GameOptions options)
    {
        var (w, h) = options.ScreenshotSize ?? (ReferenceCanvas.Width, ReferenceCanvas.Height);
        return SkiaCanvas.RenderPng(list, host.Runtime.MainCamera?.Background ?? Color.Black, w, h);
    }

    private static int Save(string path, byte[] png)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, png);
            Log.Info($"Screenshot saved to {full}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            return 1;
        }
    }
}
