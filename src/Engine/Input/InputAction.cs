namespace KnockoutColumn.Engine;

/// <summary>One key or one gamepad button.</summary>
public readonly record struct InputBinding
{
    private InputBinding(Key key, GamepadButton button)
    {
        Key = key;
        Button = button;
    }

    public Key Key { get; }
    public GamepadButton Button { get; }

    /// <summary>The device it is on; no binding at all counts as the keyboard's.</summary>
    public InputDevice Device => Button != GamepadButton.None ? InputDevice.Gamepad : InputDevice.Keyboard;

    public bool IsNone => Key == Key.None && Button == GamepadButton.None;

    /// <summary>A key a text field takes as a character: a letter, a digit or the space bar.</summary>
    public static bool TypesText(Key key) =>
        key is Key.A or Key.D or Key.Space or (>= Key.B and <= Key.Z) or (>= Key.D0 and <= Key.D9);

    public static implicit operator InputBinding(Key key) => new(key, GamepadButton.None);
    public static implicit operator InputBinding(GamepadButton button) => new(Key.None, button);

    public bool IsReleasedIn(InputFrame frame) =>
        Key != Key.None ? frame.KeysReleased.Contains(Key) : Button != GamepadButton.None && frame.ButtonsReleased.Contains(Button);

    /// <summary>How many times it was released in the frame (a key tapped twice within one frame, twice).</summary>
    public int CountReleasesIn(InputFrame frame) =>
        Key != Key.None ? Count(frame.KeysReleased, Key) : Button != GamepadButton.None ? Count(frame.ButtonsReleased, Button) : 0;

    private static int Count<T>(List<T> list, T item) where T : struct, Enum
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
            if (EqualityComparer<T>.Default.Equals(list[i], item)) n++;
        return n;
    }

    /// <summary>Adds its release to a frame, as the backend would.</summary>
    public void AddRelease(InputFrame frame)
    {
        if (Key != Key.None) frame.KeysReleased.Add(Key);
        else if (Button != GamepadButton.None) frame.ButtonsReleased.Add(Button);
    }

    public override string ToString() => Key != Key.None ? Key.ToString() : "Gamepad " + Button;
}

/// <summary>
/// Something the player does, with every key and gamepad button that does it. It happens when one of
/// them is released, never while it is held.
/// </summary>
public sealed class InputAction
{
    private readonly InputBinding[] bindings;

    public InputAction(string name, params InputBinding[] bindings)
    {
        if (bindings.Length == 0) throw new ArgumentException("An action needs at least one binding.", nameof(bindings));
        Name = name;
        this.bindings = bindings;
    }

    public string Name { get; }

    /// <summary>Its keys and buttons, the preferred one first.</summary>
    public IReadOnlyList<InputBinding> Bindings => bindings;

    /// <summary>Whether one of its default keys or buttons was released (a game reads the player's through <see cref="InputState"/>).</summary>
    public bool WasReleased(InputFrame frame) => WasReleased(bindings, frame);

    /// <summary>Two of its keys released in one frame are two releases, and so is one key tapped twice.</summary>
    public int CountReleases(InputFrame frame) => CountReleases(bindings, frame);

    public bool Binds(Key key) => Binds(bindings, key);

    public bool Binds(GamepadButton button) => Binds(bindings, button);

    // Indexed loops: read every frame, they must not allocate an enumerator.
    internal static bool WasReleased(IReadOnlyList<InputBinding> list, InputFrame frame, bool typing = false)
    {
        for (var i = 0; i < list.Count; i++)
            if (!(typing && InputBinding.TypesText(list[i].Key)) && list[i].IsReleasedIn(frame)) return true;
        return false;
    }

    internal static int CountReleases(IReadOnlyList<InputBinding> list, InputFrame frame, bool typing = false)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
            if (!(typing && InputBinding.TypesText(list[i].Key))) n += list[i].CountReleasesIn(frame);
        return n;
    }

    internal static bool Binds(IReadOnlyList<InputBinding> list, Key key)
    {
        if (key == Key.None) return false;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Key == key) return true;
        return false;
    }

    internal static bool Binds(IReadOnlyList<InputBinding> list, GamepadButton button)
    {
        if (button == GamepadButton.None) return false;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Button == button) return true;
        return false;
    }

    /// <summary>Releases its first binding, the preferred one, in a frame (autoplay, scripts, tests).</summary>
    public void AddRelease(InputFrame frame) => bindings[0].AddRelease(frame);

    public override string ToString() => Name;
}
