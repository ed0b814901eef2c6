using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Hosting;

/// <summary>
/// Plays an <see cref="InputScript"/> into the frames: each due line becomes the same frame input a
/// player's key, button or click would be. Lines due in one frame run in order, but each input line
/// gets a frame of its own, so two clicks never land in the same frame. Shots and the quit are
/// left to the host, which draws.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly InputScript script;
    private readonly Runtime runtime;
    private readonly List<string> shotsDue = new();
    private int next;
    // When the line before ran (relative times count from it) and since when a wait holds the script.
    private double lastRan;
    private double? waitingSince;

    public ScriptPlayer(InputScript script, Runtime runtime)
    {
        this.script = script;
        this.runtime = runtime;
    }

    /// <summary>Every line has run.</summary>
    public bool Finished => next >= script.Steps.Count;

    /// <summary>A quit line has run: the host ends the game once this frame's shots are saved.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Paths to save the canvas to once this frame is drawn; the host clears it.</summary>
    public List<string> ShotsDue => shotsDue;

    /// <summary>Adds the input due by <paramref name="now"/> (seconds of game time at the end of this frame).</summary>
    public void Fill(InputFrame frame, double now)
    {
        var inputGiven = false;
        while (!QuitRequested && next < script.Steps.Count)
        {
            var step = script.Steps[next];
            var due = step.Relative ? lastRan + step.Time : step.Time;
            if (due > now + 1e-6) return;
            if (step.IsInput && inputGiven) return;
            if (step.Kind == InputScript.Kind.Wait && !WaitIsOver(step, now)) return;
            next++;
            lastRan = now;
            switch (step.Kind)
            {
                case InputScript.Kind.Click:
                    Click(frame, step.Point);
                    break;
                case InputScript.Kind.ClickButton:
                    if (FindButton(step.Text) is { } b) Click(frame, b.ScreenCenter);
                    else Log.Warning($"{script.Source}:{step.Line}: no visible button for {step.Text} to click at {now:0.00} s");
                    break;
                case InputScript.Kind.Key:
                    frame.KeysPressed.Add(step.Key);
                    frame.KeysReleased.Add(step.Key);
                    break;
                case InputScript.Kind.Pad:
                    frame.ButtonsPressed.Add(step.Button);
                    frame.ButtonsReleased.Add(step.Button);
                    break;
                case InputScript.Kind.Text:
                    frame.Text.Append(step.Text);
                    break;
                case InputScript.Kind.Shot:
                    shotsDue.Add(step.Text);
                    break;
                case InputScript.Kind.Buttons:
                    foreach (var o in runtime.FindComponents<ButtonOperation>())
                        if (o.CanPress) Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                            $"{script.Source}:{step.Line}: button {o.Operation} at {o.ScreenCenter.X:0} {o.ScreenCenter.Y:0}"));
                    break;
                case InputScript.Kind.Quit:
                    QuitRequested = true;
                    break;
            }
            inputGiven |= step.IsInput;
        }
    }

    private bool WaitIsOver(InputScript.Step step, double now)
    {
        waitingSince ??= now;
        var over = FindButton(step.Text) != null;
        if (!over && now - waitingSince.Value >= step.Timeout)
        {
            Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{script.Source}:{step.Line}: no button for {step.Text} came within {step.Timeout} s; the script goes on"));
            over = true;
        }
        if (over) waitingSince = null;
        return over;
    }

    private static void Click(InputFrame frame, System.Numerics.Vector2 point)
    {
        frame.PointerPresses.Add(point);
        frame.PointerReleases.Add(point);
        frame.PointerPosition = point;
    }

    // The pointer still has to reach it: a dialog over the button takes the click, as it would a player's.
    private ButtonOperation? FindButton(string operation)
    {
        foreach (var b in runtime.FindComponents<ButtonOperation>())
            if (b.Operation == operation && b.CanPress) return b;
        return null;
    }
}
