/*
 * Builds a headless engine runtime that platform tests drive by hand: no frame runs until Step is
 * called. A test queues input in the shared Input object and then steps; KeyUp and Click do both.
 * The same Input object serves every frame, and Dispose gives up the temp folder.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Tests.Platform;

/// <summary>A bare runtime with the shipped assets, stepped at 60 frames per second, and a temp folder.</summary>
internal sealed class PlatformHarness : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly Runtime Rt = new(new HeadlessPlatform());
    public readonly InputFrame Input = new();
    public readonly DataDirectory Data = new(TestPaths.Assets);
    public readonly GameAssets Assets;
    private readonly TempFolder temp = new("kc-platform-");

    public PlatformHarness()
    {
        Assets = new GameAssets(Rt, Data);
        // Turns an error the runtime reports into a test failure, with the reported text as its
        // message.
        Rt.ErrorSink = s => throw new Xunit.Sdk.XunitException(s);
    }

    public string Dir => temp.Path;

    public string File(string name) => temp.File(name);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Rt.Update(Frame, Input);
            Rt.EndFrame();
            // Cleared after each frame, so in Step(3) a queued press reaches only the first of the
            // three.
            Input.Clear();
        }
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction keeps float error from adding one, so 0.5 s
    /// gives 30 frames and not 31.
    /// </summary>
    public void StepSeconds(float s) => Step((int)MathF.Ceiling(s / Frame - 1e-3f));

    public void KeyUp(Key key) { Input.KeysReleased.Add(key); Step(); }

    /// <summary>Clicks the button in the next frame; false when it is not there or not interactable.</summary>
    public bool Click(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.Interactable) return false;
        // The layout is brought up to date before Rect is read, or the click could land beside the
        // button.
        Rt.GetSystem<UiSystem>().LayoutNow();
        var c = b.Rect.Center;
        Input.PointerPresses.Add(c);
        Input.PointerReleases.Add(c);
        Input.PointerPosition = c;
        Step();
        return true;
    }

    public Button ButtonFor(string operation) =>
        Rt.FindComponents<ButtonOperation>(includeInactive: false).FirstOrDefault(o => o.Operation == operation)?.Button
        ?? throw new InvalidOperationException($"No active button for {operation}");

    public bool HasActiveButton(string operation) =>
        Rt.FindComponents<ButtonOperation>(includeInactive: false).Any(o => o.Operation == operation);

    public void Dispose() => temp.Dispose();
}
