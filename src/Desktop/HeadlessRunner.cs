using KnockoutColumn.Game;

namespace KnockoutColumn.Desktop;

/// <summary>--headless: the real scenes without a window, stepped at 60 frames per second.</summary>
internal static class HeadlessRunner
{
    public static int Run(GameOptions options)
    {
        using var host = HeadlessHost.FromOptions(options);
        var frames = options.Frames ?? 3600;
        for (long i = 0; i < frames; i++) host.Step();
        Console.WriteLine(host.App.Summary());
        return 0;
    }
}
