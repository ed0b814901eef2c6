using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Bench;

/// <summary>A steady frame on each of the menu's own screens (target: 0 bytes allocated).</summary>
public class FrontScreenFrameBenchmark : HostFrameBenchmark
{
    [Params("menu", "settings", "credits", "pause")]
    public string Screen { get; set; } = "menu";

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        host = HeadlessHost.Create(seed: 1);
        string[] presses = Screen switch
        {
            "settings" => [nameof(GUI_Handler.GUI_OpenSettings)],
            "credits" => [nameof(GUI_Handler.GUI_OpenSettings), nameof(GUI_Handler.GUI_OpenCredits)],
            "pause" => [nameof(GUI_Handler.GUI_StartGameplay), nameof(GUI_Handler.GUI_ShowPause)],
            _ => [],
        };
        foreach (var op in presses)
        {
            if (!host.Press(op)) throw new InvalidOperationException("no button for " + op);
            for (var i = 0; i < 60; i++) host.StepDrawn(list);
        }
        // Past the first allocations of every pool; the credits keep scrolling the whole run.
        for (var i = 0; i < 300; i++) host.StepDrawn(list);
    }
}
