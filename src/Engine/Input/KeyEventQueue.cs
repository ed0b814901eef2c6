using System.Text;

namespace KnockoutColumn.Engine;

/// <summary>
/// The key presses, releases and typed characters the backend's key events deliver, kept in the order
/// they came until the next frame takes them. Sampling the keyboard once a frame loses a key pressed and
/// released between two samples; a queue of events does not, and several taps of one key in one frame
/// stay several. The backend may fill it from another thread than the one that drains it.
/// </summary>
public sealed class KeyEventQueue
{
    private readonly object gate = new();
    private readonly List<(Key Key, bool Down)> pending = new();
    private readonly StringBuilder text = new();
    private readonly HashSet<Key> held = new();
    private int pastes;

    /// <summary>A key went down; the operating system's repeats of a held key come here too and are no new press.</summary>
    public void KeyDown(Key key)
    {
        if (key == Key.None) return;
        lock (gate) pending.Add((key, true));
    }

    public void KeyUp(Key key)
    {
        if (key == Key.None) return;
        lock (gate) pending.Add((key, false));
    }

    /// <summary>
    /// A character typed, with the system's key repeat. Backspace's '\b' is kept, so a held Backspace
    /// erases on; the other control characters are keys the game reads as keys.
    /// </summary>
    public void Typed(char c)
    {
        if (char.IsControl(c) && c != '\b') return;
        lock (gate) text.Append(c);
    }

    /// <summary>The paste shortcut was pressed (the frame's text field takes the clipboard).</summary>
    public void Paste()
    {
        lock (gate) pastes++;
    }

    /// <summary>
    /// Moves everything since the last call into <paramref name="frame"/>, in order. With
    /// <paramref name="report"/> false (the window is not focused) the keys are followed silently: the held
    /// set stays right, nothing reaches the frame.
    /// </summary>
    public void Drain(InputFrame frame, bool report)
    {
        lock (gate)
        {
            foreach (var (key, down) in pending)
            {
                if (down)
                {
                    // A repeat, or a second down without an up between (the focus came back with it held).
                    if (!held.Add(key)) continue;
                    if (report) frame.KeysPressed.Add(key);
                }
                else
                {
                    // An up without its down (held when the window got the focus) is no release of ours.
                    if (!held.Remove(key)) continue;
                    if (report) frame.KeysReleased.Add(key);
                }
            }
            pending.Clear();
            if (report)
            {
                frame.Text.Append(text);
                frame.Pastes += pastes;
            }
            text.Clear();
            pastes = 0;
        }
    }
}
