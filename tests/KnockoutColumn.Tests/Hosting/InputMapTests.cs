using KnockoutColumn.Engine;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Tests.Hosting;

/// <summary>
/// The input map is the one table from actions to inputs: the backend reads, and a script can press, exactly
/// the keys and buttons it binds. (That the desktop backend names every one of them the build checks: its
/// switches over the two enumerations have no fallback.)
/// </summary>
public sealed class InputMapTests
{
    [Fact]
    public void Every_key_the_backend_reads_is_bound_and_every_bound_key_is_read()
    {
        var known = Enum.GetValues<Key>().Where(k => k != Key.None).Order().ToArray();
        Assert.Equal(known, InputMap.Keys.Order().ToArray());
        Assert.Equal(InputMap.Keys.Count, InputMap.Keys.Distinct().Count());
    }

    [Fact]
    public void Every_gamepad_button_the_backend_reads_is_bound_and_every_bound_button_is_read()
    {
        var known = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).Order().ToArray();
        Assert.Equal(known, InputMap.Buttons.Order().ToArray());
        Assert.Equal(InputMap.Buttons.Count, InputMap.Buttons.Distinct().Count());
    }
}
