using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Fakes;

namespace KnockoutColumn.Tests;

/// <summary>A game context without the app, for tests of single components; current on the calling flow.</summary>
internal static class TestGame
{
    public static GameContext Context(Runtime? runtime = null, IPreferenceStore? store = null,
        IAnalyticsService? analytics = null, DataDirectory? data = null, int seed = 1)
    {
        runtime ??= new Runtime(new HeadlessPlatform());
        // The assets folder doubles as the data directory unless a test passes its own.
        data ??= new DataDirectory(TestPaths.Assets);
        // The context and its assets share one runtime and one data directory; the fixed default
        // seed makes random draws repeatable.
        var context = new GameContext(runtime, store ?? new MemoryPreferenceStore(), analytics ?? new RecordingAnalyticsService(),
            new GameRandom(seed), data, new GameAssets(runtime, data));
        context.MakeCurrent();
        return context;
    }
}
