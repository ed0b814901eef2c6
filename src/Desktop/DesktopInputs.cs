using Microsoft.Xna.Framework.Input;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Kit;
using EngineKey = KnockoutColumn.Engine.Key;

namespace KnockoutColumn.Desktop;

/// <summary>
/// MonoGame's name for every key and button the input map binds. The switches name every member of
/// the engine's enumerations with no fallback, so a key added there and not here fails the build; the
/// tables read follow the input map, so nothing is read that no action uses.
/// </summary>
internal static class DesktopInputs
{
    public static readonly (Keys Xna, EngineKey Key)[] Keys = InputMap.Keys.Select(k => (ToXna(k), k)).ToArray();

    private static readonly Dictionary<Keys, EngineKey> FromXna = Keys.ToDictionary(k => k.Xna, k => k.Key);

    /// <summary>The engine's key for a MonoGame key, or none for a key the game does not read.</summary>
    public static EngineKey ToEngine(Keys key) => FromXna.GetValueOrDefault(key, EngineKey.None);

    /// <summary>The paste shortcut: Ctrl+V, or Shift+Insert, going down.</summary>
    public static bool IsPaste(Keys key, KeyboardState held) =>
        (key == Microsoft.Xna.Framework.Input.Keys.V && (held.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.LeftControl) || held.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.RightControl)))
        || (key == Microsoft.Xna.Framework.Input.Keys.Insert && (held.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.LeftShift) || held.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.RightShift)));

    /// <summary>The buttons read as buttons; the left stick's two directions are sampled from the stick.</summary>
    public static readonly (Buttons Xna, GamepadButton Button)[] Buttons =
        InputMap.Buttons.Where(b => ToXna(b) != null).Select(b => (ToXna(b)!.Value, b)).ToArray();

    // Only values outside the enumerations are left unhandled; every named one has its arm.
#pragma warning disable CS8524
    private static Keys ToXna(EngineKey key) => key switch
    {
        EngineKey.None => throw new ArgumentOutOfRangeException(nameof(key), "No key is not a key."),
        EngineKey.Left => Microsoft.Xna.Framework.Input.Keys.Left,
        EngineKey.Right => Microsoft.Xna.Framework.Input.Keys.Right,
        EngineKey.Up => Microsoft.Xna.Framework.Input.Keys.Up,
        EngineKey.Down => Microsoft.Xna.Framework.Input.Keys.Down,
        EngineKey.Escape => Microsoft.Xna.Framework.Input.Keys.Escape,
        EngineKey.Enter => Microsoft.Xna.Framework.Input.Keys.Enter,
        EngineKey.Space => Microsoft.Xna.Framework.Input.Keys.Space,
        EngineKey.Backspace => Microsoft.Xna.Framework.Input.Keys.Back,
        EngineKey.Tab => Microsoft.Xna.Framework.Input.Keys.Tab,
        EngineKey.F11 => Microsoft.Xna.Framework.Input.Keys.F11,
        EngineKey.A => Microsoft.Xna.Framework.Input.Keys.A,
        EngineKey.D => Microsoft.Xna.Framework.Input.Keys.D,
        EngineKey.F12 => Microsoft.Xna.Framework.Input.Keys.F12,
    };

    private static Buttons? ToXna(GamepadButton button) => button switch
    {
        GamepadButton.None => throw new ArgumentOutOfRangeException(nameof(button), "No button is not a button."),
        GamepadButton.A => Microsoft.Xna.Framework.Input.Buttons.A,
        GamepadButton.B => Microsoft.Xna.Framework.Input.Buttons.B,
        GamepadButton.X => Microsoft.Xna.Framework.Input.Buttons.X,
        GamepadButton.LeftShoulder => Microsoft.Xna.Framework.Input.Buttons.LeftShoulder,
        GamepadButton.RightShoulder => Microsoft.Xna.Framework.Input.Buttons.RightShoulder,
        GamepadButton.DPadLeft => Microsoft.Xna.Framework.Input.Buttons.DPadLeft,
        GamepadButton.DPadRight => Microsoft.Xna.Framework.Input.Buttons.DPadRight,
        GamepadButton.DPadUp => Microsoft.Xna.Framework.Input.Buttons.DPadUp,
        GamepadButton.DPadDown => Microsoft.Xna.Framework.Input.Buttons.DPadDown,
        GamepadButton.Start => Microsoft.Xna.Framework.Input.Buttons.Start,
        // Read from the stick's position, with a margin against flicker (GamepadEdges.SampleStick).
        GamepadButton.LeftStickUp or GamepadButton.LeftStickDown => null,
    };
#pragma warning restore CS8524
}
