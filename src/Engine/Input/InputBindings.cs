namespace KnockoutColumn.Engine;

/// <summary>
/// The keys and buttons each action is bound to now: its defaults until the player rebinds it. The
/// keyboard's and the gamepad's halves of an action are replaced apart. An action can follow another
/// (a slider turns with the gloves' keys): it keeps its own defaults until its leader is rebound, then
/// takes the leader's bindings.
/// </summary>
public sealed class InputBindings
{
    private readonly Dictionary<InputAction, InputBinding[]> own = new();
    private readonly Dictionary<InputAction, InputAction> leaders = new();

    /// <summary>Goes up on every change, so what shows a binding knows to draw it again.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<InputBinding> Of(InputAction action)
    {
        if (own.TryGetValue(action, out var mine)) return mine;
        if (leaders.TryGetValue(action, out var leader) && own.TryGetValue(leader, out var theirs)) return theirs;
        return action.Bindings;
    }

    /// <summary>The action's bindings on one device, the preferred first.</summary>
    public InputBinding[] Of(InputAction action, InputDevice device)
    {
        var all = Of(action);
        var n = 0;
        for (var i = 0; i < all.Count; i++) if (all[i].Device == device) n++;
        var list = new InputBinding[n];
        n = 0;
        for (var i = 0; i < all.Count; i++) if (all[i].Device == device) list[n++] = all[i];
        return list;
    }

    /// <summary>The first binding of the action on the device, or none.</summary>
    public InputBinding First(InputAction action, InputDevice device)
    {
        var all = Of(action);
        for (var i = 0; i < all.Count; i++) if (all[i].Device == device) return all[i];
        return default;
    }

    /// <summary>Replaces the action's bindings on one device; those on the other device stay.</summary>
    public void Set(InputAction action, InputDevice device, IReadOnlyList<InputBinding> replacement)
    {
        foreach (var b in replacement)
            if (b.IsNone || b.Device != device) throw new ArgumentException($"{b} is no {device} binding.", nameof(replacement));
        var other = device == InputDevice.Keyboard ? InputDevice.Gamepad : InputDevice.Keyboard;
        var list = device == InputDevice.Keyboard
            ? replacement.Concat(Of(action, other)).ToArray()
            : Of(action, other).Concat(replacement).ToArray();
        if (list.SequenceEqual(action.Bindings)) own.Remove(action);
        else own[action] = list;
        Version++;
    }

    public bool IsDefault(InputAction action) => !own.ContainsKey(action);

    public void Reset(InputAction action)
    {
        if (own.Remove(action)) Version++;
    }

    public void ResetAll()
    {
        if (own.Count == 0) return;
        own.Clear();
        Version++;
    }

    /// <summary>Makes <paramref name="follower"/> take <paramref name="leader"/>'s bindings once the player changes them.</summary>
    public void Follow(InputAction follower, InputAction leader)
    {
        leaders[follower] = leader;
        Version++;
    }
}
