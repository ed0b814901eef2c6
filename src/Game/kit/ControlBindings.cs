using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Game.Kit;

/// <summary>
/// The player's own bindings: read from the preferences when the game starts, written there when the
/// controls page changes one. Each action's keyboard and gamepad halves are stored apart, only while
/// they differ from the defaults, as the names of their keys or buttons ("Q", "LeftShoulder,Y").
/// A binding already used by another action is refused, never swapped: taking a key away from
/// another action behind the player's back could leave them without a way to press or go back.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>A stored list longer than this is damaged, not a choice the page could make.</summary>
    internal const int MAX_STORED = 8;

    private readonly InputBindings bindings;
    private readonly IPreferenceStore store;

    public ControlBindings(InputBindings bindings, IPreferenceStore store)
    {
        this.bindings = bindings;
        this.store = store;
        InputMap.Link(bindings);
    }

    public InputBindings Current => bindings;

    /// <summary>Where one half of an action is stored.</summary>
    public static string PreferenceKey(string id, InputDevice device) =>
        "CONTROLS_" + id + (device == InputDevice.Keyboard ? "_KEYS" : "_PAD") + "_KEY";

    /// <summary>
    /// Reads every stored binding. An unknown or damaged one (a name no key has, a key for a button, a
    /// key another action holds) costs one warning line and leaves that half on its defaults.
    /// </summary>
    public void Load()
    {
        foreach (var (id, action) in InputMap.Rebindable)
            foreach (var device in Devices)
            {
                var key = PreferenceKey(id, device);
                if (!store.HasKey(key)) continue;
                var text = store.GetString(key, "\0");
                if (Parse(text, device) is { } list) bindings.Set(action, device, list);
                else Log.Warning($"Stored binding {key} = \"{Shown(text)}\" is no {device.ToString().ToLowerInvariant()} binding; {action.Name} keeps its default ({Describe(bindings.Of(action, device))}).");
            }
        // A hand-edited file can give one key to two actions: one of them goes back to its defaults.
        for (var changed = true; changed;)
        {
            changed = false;
            foreach (var (id, action) in InputMap.Rebindable)
                foreach (var device in Devices)
                {
                    if (!store.HasKey(PreferenceKey(id, device)) || bindings.IsDefault(action)) continue;
                    foreach (var b in bindings.Of(action, device))
                    {
                        if (UsedElsewhere(action, b) is not { } other) continue;
                        var defaults = action.Bindings.Where(x => x.Device == device).ToArray();
                        Log.Warning($"Stored binding {PreferenceKey(id, device)} gives {b} to {action.Name}, which {other.Name} uses; {action.Name} keeps its default ({Describe(defaults)}).");
                        bindings.Set(action, device, defaults);
                        changed = true;
                        break;
                    }
                }
        }
    }

    public enum Outcome { Bound, Unchanged, Refused }

    /// <summary>
    /// Makes <paramref name="binding"/> the action's only binding on its device and stores it; refused
    /// (nothing changes) when another action uses it, which <paramref name="holder"/> then names.
    /// </summary>
    public Outcome Bind(InputAction action, InputBinding binding, out InputAction? holder)
    {
        if (binding.IsNone) throw new ArgumentException("No binding.", nameof(binding));
        holder = UsedElsewhere(action, binding);
        if (holder != null) return Outcome.Refused;
        var device = binding.Device;
        var now = bindings.Of(action, device);
        if (now.Length == 1 && now[0] == binding) return Outcome.Unchanged;
        bindings.Set(action, device, new[] { binding });
        Store(action, device);
        return Outcome.Bound;
    }

    /// <summary>Every action back on its defaults; the stored bindings are removed.</summary>
    public void ResetAll()
    {
        bindings.ResetAll();
        foreach (var (id, _) in InputMap.Rebindable)
            foreach (var device in Devices) store.DeleteKey(PreferenceKey(id, device));
        Save();
    }

    /// <summary>The other action, rebindable or not, whose keys or buttons include <paramref name="binding"/>.</summary>
    public InputAction? UsedElsewhere(InputAction action, InputBinding binding)
    {
        foreach (var other in Others)
        {
            if (other == action) continue;
            foreach (var b in bindings.Of(other))
                if (b == binding) return other;
        }
        return null;
    }

    // The actions a new binding must not collide with: the listed ones and the developer options' key.
    private static readonly InputAction[] Others = InputMap.Rebindable.Select(r => r.Action).Append(InputMap.DevOptions).ToArray();

    private static readonly InputDevice[] Devices = { InputDevice.Keyboard, InputDevice.Gamepad };

    private void Store(InputAction action, InputDevice device)
    {
        var id = InputMap.Rebindable.First(r => r.Action == action).Id;
        var key = PreferenceKey(id, device);
        var list = bindings.Of(action, device);
        if (list.SequenceEqual(action.Bindings.Where(b => b.Device == device))) store.DeleteKey(key);
        else store.SetString(key, string.Join(",", list.Select(Name)));
        Save();
    }

    private void Save()
    {
        // A store that cannot save says so itself (the menu's notice); the bindings hold for this run.
        try { store.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"The bindings could not be saved: {e.Message}"); }
    }

    private static string Name(InputBinding b) => b.Device == InputDevice.Keyboard ? b.Key.ToString() : b.Button.ToString();

    /// <summary>The bindings a stored text names, or null when it is damaged: empty, too long, a name that is no key (or no button), a duplicate.</summary>
    internal static InputBinding[]? Parse(string text, InputDevice device)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 200) return null;
        var parts = text.Split(',');
        if (parts.Length > MAX_STORED) return null;
        var list = new List<InputBinding>();
        foreach (var raw in parts)
        {
            var p = raw.Trim();
            // Names only: a number would parse as any value of the enumeration.
            if (p.Length == 0 || !char.IsLetter(p[0])) return null;
            InputBinding b;
            if (device == InputDevice.Keyboard)
            {
                if (!Enum.TryParse<Key>(p, ignoreCase: false, out var k) || k == Key.None || !Enum.IsDefined(k)) return null;
                b = k;
            }
            else
            {
                if (!Enum.TryParse<GamepadButton>(p, ignoreCase: false, out var g) || g == GamepadButton.None || !Enum.IsDefined(g)) return null;
                b = g;
            }
            if (list.Contains(b)) return null;
            list.Add(b);
        }
        return list.ToArray();
    }

    private static string Describe(IReadOnlyList<InputBinding> list) => list.Count == 0 ? "none" : string.Join(", ", list.Select(Name));

    // A damaged value is shown short and printable in the log line.
    private static string Shown(string text)
    {
        var s = new string(text.Take(40).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length > 40 ? s + "..." : s;
    }
}
