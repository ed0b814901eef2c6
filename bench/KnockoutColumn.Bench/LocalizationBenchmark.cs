using BenchmarkDotNet.Attributes;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Bench;

/// <summary>Switching the language: one read and parse of a language file (target: under 1 ms).</summary>
[MemoryDiagnoser]
public class LocalizationBenchmark
{
    private HeadlessHost host = null!;
    private LocalizationManager loc = null!;
    private bool spanish;

    [GlobalSetup]
    public void Setup()
    {
        host = HeadlessHost.Create();
        loc = LocalizationManager.Instance!;
    }

    [Benchmark]
    public void SetLang()
    {
        host.App.Context.MakeCurrent();
        spanish = !spanish;
        loc.setLang(spanish ? LocalizationManager.LANGUAGES.ES : LocalizationManager.LANGUAGES.EN);
    }

    /// <summary>The settings pop-up's language button: the file, the event, every label rewritten.</summary>
    [Benchmark]
    public void NextLanguageWithLabels()
    {
        host.App.Context.MakeCurrent();
        loc.NextLanguage();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
