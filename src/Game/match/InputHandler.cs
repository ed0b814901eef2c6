using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Match;

/// <summary>Turns every released glove key and button, in order, and the pointer's release into punches while a match takes input.</summary>
public class InputHandler : Component
{
    public enum Sides { LEFT = 0, RIGHT = 1 }

    public Transform redPunch = null!;
    public Transform bluePunch = null!;
    public Vector3 punchScale;
    public float punchDuration;
    public int vibrato = 10;
    public float elasticity = 1f;
    /// <summary>A release on it is never a punch, even where the button itself does not take it.</summary>
    public Widget pauseButton = null!;

    public event Action<Sides>? onTapRegistered;

    /// <summary>Plays recorded or scripted actions instead of the devices; null in a played match.</summary>
    public IMatchFeed? feed;

    protected override void OnFrame()
    {
        if (feed != null)
        {
            if (GameStateHandler.Instance is { } gsh) feed.Play(this, gsh);
            return;
        }
        var state = GameStateHandler.Instance?.getCurrentState();
        if (state != GameStateHandler.STATE.READY && state != GameStateHandler.STATE.GAMEPLAY) return;

        var input = Runtime.Input;
        // Every release of the frame, in the order the keys came up: taps quicker than a frame all punch.
        var keys = input.KeysReleased;
        for (var i = 0; i < keys.Count; i++)
        {
            if (input.Binds(InputMap.LeftGlove, keys[i])) Tap(Sides.LEFT);
            else if (input.Binds(InputMap.RightGlove, keys[i])) Tap(Sides.RIGHT);
        }
        var buttons = input.ButtonsReleased;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (input.Binds(InputMap.LeftGlove, buttons[i])) Tap(Sides.LEFT);
            else if (input.Binds(InputMap.RightGlove, buttons[i])) Tap(Sides.RIGHT);
        }

        // A release an interface widget has already taken is not a punch.
        if (input.PointerReleased(out var canvasPos) && !input.IsReleaseConsumed(0))
        {
            var cam = Runtime.MainCamera;
            if (cam == null) return;
            if (IsOnPauseButton(canvasPos)) return;
            var p = cam.ScreenToWorld(canvasPos);
            Tap(p.X < 0 ? Sides.LEFT : Sides.RIGHT);
        }
    }

    /// <summary>
    /// True on the pause button's rectangle as the player sees it, edges included. Checked on the
    /// canvas, so the camera's shake never moves it off the button.
    /// </summary>
    internal bool IsOnPauseButton(Vector2 canvasPoint) => pauseButton.Rect.Contains(canvasPoint);

    /// <summary>True while the match takes punches (ready for the first one, or under way).</summary>
    public static bool TakesPunches(GameStateHandler.STATE state) =>
        state is GameStateHandler.STATE.READY or GameStateHandler.STATE.GAMEPLAY;

    /// <summary>A punch as a released glove key makes it (feeds call it while <see cref="TakesPunches"/>).</summary>
    public void Punch(Sides side) => Tap(side);

    private void Tap(Sides side)
    {
        GameStateHandler.Instance?.observer?.OnMatchAction(side == Sides.LEFT ? MatchAction.Left : MatchAction.Right);
        onTapRegistered?.Invoke(side);
        animatePunchScale(side);
    }

    public void animatePunchScale(Sides side)
    {
        var glove = side switch
        {
            Sides.LEFT => redPunch,
            Sides.RIGHT => bluePunch,
            _ => null,
        };
        if (glove == null) return;
        Tween.PunchScale(glove, punchScale, punchDuration, vibrato, elasticity);
    }
}
