using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;

namespace KnockoutColumn.Game;

/// <summary>Turns released arrow keys and pointer releases into punches while a match takes input.</summary>
public class InputHandler : Component
{
    public enum Sides { LEFT = 0, RIGHT = 1 }

    public Transform redPunch = null!;
    public Transform bluePunch = null!;
    public Vector3 punchScale;
    public float punchDuration;
    public int vibrato = 10;
    public float elasticity = 1f;

    public event Action<Sides>? onTapRegistered;

    protected override void OnFrame()
    {
        var state = GameStateHandler.Instance?.getCurrentState();
        if (state != GameStateHandler.STATE.READY && state != GameStateHandler.STATE.GAMEPLAY) return;

        var input = Runtime.Input;
        if (input.GetKeyUp(Key.Left)) Tap(Sides.LEFT);
        if (input.GetKeyUp(Key.Right)) Tap(Sides.RIGHT);

        // A release an interface widget has already taken (the pause button) is not a punch.
        if (input.PointerReleased(out var canvasPos) && !input.IsReleaseConsumed(0))
        {
            var cam = Runtime.MainCamera;
            if (cam == null) return;
            var p = cam.ScreenToWorld(canvasPos);
            if (IsIgnored(p)) return;
            Tap(p.X < 0 ? Sides.LEFT : Sides.RIGHT);
        }
    }

    /// <summary>The pause button's rectangle at the bottom centre, edges included.</summary>
    internal static bool IsIgnored(Vector3 p) =>
        p.Y >= -5f - EDGE && p.Y <= -4f + EDGE && p.X >= -0.5f - EDGE && p.X <= 0.5f + EDGE;

    // A release on the rectangle's edge pixel must not fall outside through the rounding of the
    // canvas-to-world conversion (a ten-thousandth of a unit is a fiftieth of a pixel).
    private const float EDGE = 1e-4f;

    private void Tap(Sides side)
    {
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
