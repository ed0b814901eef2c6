using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game;

namespace KnockoutColumn.Desktop;

/// <summary>--headless: the real scenes without a window, stepped at 60 frames per second.</summary>
internal static class HeadlessRunner
{
    public static int Run(GameOptions options)
    {
        if (options.ScreenshotPath != null) return RunToScreenshot(options, options.ScreenshotPath);
        using var host = HeadlessHost.FromOptions(options);
        var frames = options.Frames ?? 3600;
        for (long i = 0; i < frames; i++) host.Step();
        Console.WriteLine(host.App.Summary());
        return 0;
    }

    // As the window does: the first frame drawn at or after --after seconds is saved, then the run ends.
    private static int RunToScreenshot(GameOptions options, string path)
    {
        if (!SkiaCanvas.Available())
        {
            Console.Error.WriteLine("This build has no headless drawing; take the screenshot in the window (without --headless).");
            return 2;
        }
        using var host = HeadlessHost.FromOptions(options, new SkiaTextures());
        var list = new DrawList();
        for (long frame = 0; options.Frames is not long max || frame < max; frame++)
        {
            host.StepDrawn(list);
            if (host.Runtime.Time.Time < options.ScreenshotAfter) continue;
            var background = host.Runtime.MainCamera?.Background ?? Color.Black;
            var (w, h) = options.ScreenshotSize ?? (ReferenceCanvas.Width, ReferenceCanvas.Height);
            return Save(path, SkiaCanvas.RenderPng(list, background, w, h));
        }
        Console.WriteLine(host.App.Summary());
        return 0;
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
