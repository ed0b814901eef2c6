/*
 * Translates between MonoGame's key and button values and the engine's own, so that the rest of
 * the input code can work in engine terms. Two private switches hold the pairs, and the public
 * tables are built from them once, when the type is first initialised, by running over the
 * engine's enumerations. Keys can be looked up both ways, while buttons go only from engine to
 * MonoGame: GamepadReader walks that table for each connected pad and asks MonoGame whether each
 * button is down. The paste check stands apart from the tables and compares MonoGame keys
 * directly, so it does not depend on bindings.
 */
using Microsoft.Xna.Framework.Input;
using KnockoutColumn.Engine;
using EngineKey = KnockoutColumn.Engine.Key;

namespace KnockoutColumn.Desktop;

/// <summary>
/// MonoGame's name for every key and button a player can bind. The switches name every member of
/// the engine's enumerations with no fallback, so a key added there and not here fails the build;
/// the backend reads them all, bound or not, so a key the player is about to bind is seen.
/// </summary>
internal static class DesktopInputs
{
    /// <summary>
    /// Must stay above FromXna: static initialisers run in textual order, and the dictionary is
    /// built from this array. None is filtered out before ToXna sees it, because its arm throws,
    /// and an exception here would surface as a TypeInitializationException that makes the whole
    /// class unusable. The field shares its name with MonoGame's enum, so in an expression inside
    /// this class Keys means this array; that is why the enum's members are written with their full
    /// namespace below, while in a type position, as in the tuple here, the short name still means
    /// the enum. Buttons follows the same pattern.
    /// </summary>
    public static readonly (Keys Xna, EngineKey Key)[] Keys =
        Enum.GetValues<EngineKey>().Where(k => k != EngineKey.None).Select(k => (ToXna(k), k)).ToArray();

    /// <summary>
    /// Reverse of the array above, so ToEngine needs no second hand-written switch that could drift
    /// from the first. ToDictionary throws on a repeated key, which means two engine keys may not
    /// share one MonoGame key: a copied arm left unedited in ToXna would stop the class from
    /// initialising rather than quietly send one key to the wrong place. For example, Back is found
    /// here and gives Backspace, while CapsLock, which has no arm in the switch, is missing and
    /// comes out of ToEngine as None through the lookup's default.
    /// </summary>
    private static readonly Dictionary<Keys, EngineKey> FromXna = Keys.ToDictionary(k => k.Xna, k => k.Key);

    /// <summary>The engine's key for a MonoGame key, or none for a key the game does not read.</summary>
    public static EngineKey ToEngine(Keys key) => FromXna.GetValueOrDefault(key, EngineKey.None);

    /// <summary>The paste shortcut: Ctrl+V, or Shift+Insert, going down.</summary>
    public static bool IsPaste(Keys key, KeyboardState held) =>
        (key == Microsoft.Xna.Framework.Input.Keys.V && (held.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.LeftControl) || held.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.RightControl)))
        || (key == Microsoft.Xna.Framework.Input.Keys.Insert && (held.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.LeftShift) || held.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.RightShift)));

    /// <summary>The buttons read as buttons; the left stick's two directions are sampled from the stick.</summary>
    public static readonly (Buttons Xna, GamepadButton Button)[] Buttons =
        Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None && ToXna(b) != null).Select(b => (ToXna(b)!.Value, b)).ToArray();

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
        EngineKey.B => Microsoft.Xna.Framework.Input.Keys.B,
        EngineKey.C => Microsoft.Xna.Framework.Input.Keys.C,
        EngineKey.E => Microsoft.Xna.Framework.Input.Keys.E,
        EngineKey.F => Microsoft.Xna.Framework.Input.Keys.F,
        EngineKey.G => Microsoft.Xna.Framework.Input.Keys.G,
        EngineKey.H => Microsoft.Xna.Framework.Input.Keys.H,
        EngineKey.I => Microsoft.Xna.Framework.Input.Keys.I,
        EngineKey.J => Microsoft.Xna.Framework.Input.Keys.J,
        EngineKey.K => Microsoft.Xna.Framework.Input.Keys.K,
        EngineKey.L => Microsoft.Xna.Framework.Input.Keys.L,
        EngineKey.M => Microsoft.Xna.Framework.Input.Keys.M,
        EngineKey.N => Microsoft.Xna.Framework.Input.Keys.N,
        EngineKey.O => Microsoft.Xna.Framework.Input.Keys.O,
        EngineKey.P => Microsoft.Xna.Framework.Input.Keys.P,
        EngineKey.Q => Microsoft.Xna.Framework.Input.Keys.Q,
        EngineKey.R => Microsoft.Xna.Framework.Input.Keys.R,
        EngineKey.S => Microsoft.Xna.Framework.Input.Keys.S,
        EngineKey.T => Microsoft.Xna.Framework.Input.Keys.T,
        EngineKey.U => Microsoft.Xna.Framework.Input.Keys.U,
        EngineKey.V => Microsoft.Xna.Framework.Input.Keys.V,
        EngineKey.W => Microsoft.Xna.Framework.Input.Keys.W,
        EngineKey.X => Microsoft.Xna.Framework.Input.Keys.X,
        EngineKey.Y => Microsoft.Xna.Framework.Input.Keys.Y,
        EngineKey.Z => Microsoft.Xna.Framework.Input.Keys.Z,
        EngineKey.D0 => Microsoft.Xna.Framework.Input.Keys.D0,
        EngineKey.D1 => Microsoft.Xna.Framework.Input.Keys.D1,
        EngineKey.D2 => Microsoft.Xna.Framework.Input.Keys.D2,
        EngineKey.D3 => Microsoft.Xna.Framework.Input.Keys.D3,
        EngineKey.D4 => Microsoft.Xna.Framework.Input.Keys.D4,
        EngineKey.D5 => Microsoft.Xna.Framework.Input.Keys.D5,
        EngineKey.D6 => Microsoft.Xna.Framework.Input.Keys.D6,
        EngineKey.D7 => Microsoft.Xna.Framework.Input.Keys.D7,
        EngineKey.D8 => Microsoft.Xna.Framework.Input.Keys.D8,
        EngineKey.D9 => Microsoft.Xna.Framework.Input.Keys.D9,
        EngineKey.F1 => Microsoft.Xna.Framework.Input.Keys.F1,
        EngineKey.F2 => Microsoft.Xna.Framework.Input.Keys.F2,
        EngineKey.F3 => Microsoft.Xna.Framework.Input.Keys.F3,
        EngineKey.F4 => Microsoft.Xna.Framework.Input.Keys.F4,
        EngineKey.F5 => Microsoft.Xna.Framework.Input.Keys.F5,
        EngineKey.F6 => Microsoft.Xna.Framework.Input.Keys.F6,
        EngineKey.F7 => Microsoft.Xna.Framework.Input.Keys.F7,
        EngineKey.F8 => Microsoft.Xna.Framework.Input.Keys.F8,
        EngineKey.F9 => Microsoft.Xna.Framework.Input.Keys.F9,
        EngineKey.F10 => Microsoft.Xna.Framework.Input.Keys.F10,
        EngineKey.LeftShift => Microsoft.Xna.Framework.Input.Keys.LeftShift,
        EngineKey.RightShift => Microsoft.Xna.Framework.Input.Keys.RightShift,
        EngineKey.LeftControl => Microsoft.Xna.Framework.Input.Keys.LeftControl,
        EngineKey.RightControl => Microsoft.Xna.Framework.Input.Keys.RightControl,
        EngineKey.LeftAlt => Microsoft.Xna.Framework.Input.Keys.LeftAlt,
        EngineKey.RightAlt => Microsoft.Xna.Framework.Input.Keys.RightAlt,
        EngineKey.Insert => Microsoft.Xna.Framework.Input.Keys.Insert,
        EngineKey.Delete => Microsoft.Xna.Framework.Input.Keys.Delete,
        EngineKey.Home => Microsoft.Xna.Framework.Input.Keys.Home,
        EngineKey.End => Microsoft.Xna.Framework.Input.Keys.End,
        EngineKey.PageUp => Microsoft.Xna.Framework.Input.Keys.PageUp,
        EngineKey.PageDown => Microsoft.Xna.Framework.Input.Keys.PageDown,
    };

    /// <summary>
    /// Null means the engine's button has no MonoGame button to poll. The Buttons table drops such
    /// entries, so GamepadReader's loop does not sample them, and it passes the stick's Y to
    /// SampleStick after the loop instead. LeftStick keeps an arm because it is the stick being
    /// pressed in, a real button, unlike its two directions. The table calls this twice for each
    /// mapped button, once to filter and once to select, so it should stay free of side effects. A
    /// number cast to GamepadButton that matches no named member reaches no arm and throws
    /// SwitchExpressionException at run time.
    /// </summary>
    private static Buttons? ToXna(GamepadButton button) => button switch
    {
        GamepadButton.None => throw new ArgumentOutOfRangeException(nameof(button), "No button is not a button."),
        GamepadButton.A => Microsoft.Xna.Framework.Input.Buttons.A,
        GamepadButton.B => Microsoft.Xna.Framework.Input.Buttons.B,
        GamepadButton.X => Microsoft.Xna.Framework.Input.Buttons.X,
        GamepadButton.Y => Microsoft.Xna.Framework.Input.Buttons.Y,
        GamepadButton.Back => Microsoft.Xna.Framework.Input.Buttons.Back,
        GamepadButton.Start => Microsoft.Xna.Framework.Input.Buttons.Start,
        GamepadButton.LeftShoulder => Microsoft.Xna.Framework.Input.Buttons.LeftShoulder,
        GamepadButton.RightShoulder => Microsoft.Xna.Framework.Input.Buttons.RightShoulder,
        GamepadButton.DPadLeft => Microsoft.Xna.Framework.Input.Buttons.DPadLeft,
        GamepadButton.DPadRight => Microsoft.Xna.Framework.Input.Buttons.DPadRight,
        GamepadButton.DPadUp => Microsoft.Xna.Framework.Input.Buttons.DPadUp,
        GamepadButton.DPadDown => Microsoft.Xna.Framework.Input.Buttons.DPadDown,
        GamepadButton.LeftStick => Microsoft.Xna.Framework.Input.Buttons.LeftStick,
        GamepadButton.RightStick => Microsoft.Xna.Framework.Input.Buttons.RightStick,
        GamepadButton.LeftTrigger => Microsoft.Xna.Framework.Input.Buttons.LeftTrigger,
        GamepadButton.RightTrigger => Microsoft.Xna.Framework.Input.Buttons.RightTrigger,
        // Read from the stick's position, with a margin against flicker (GamepadEdges.SampleStick).
        GamepadButton.LeftStickUp or GamepadButton.LeftStickDown => null,
    };
#pragma warning restore CS8524
}
