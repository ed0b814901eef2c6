using System.Text.Json;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Tests.Hosting;

/// <summary>
/// The input map's defaults and what the prompts draw from it. The backend reads every key and button of
/// the engine's enumerations, bound or not (its switches over them have no fallback, so the build checks
/// it names each one), so a key the player is about to bind is seen.
/// </summary>
public sealed class InputMapTests
{
    // The controls page refuses a binding another action holds: the defaults must hold none twice.
    [Fact]
    public void No_two_listed_actions_share_a_default_key_or_button()
    {
        var listed = InputMap.Rebindable.Select(r => r.Action).Append(InputMap.DevOptions).ToArray();
        var shared = listed.SelectMany(a => a.Bindings.Select(b => (a, b))).GroupBy(x => x.b).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(x => x.a.Name))}").ToArray();
        Assert.Empty(shared);
    }

    [Fact]
    public void Every_key_and_button_has_its_glyph_in_the_atlas_inline_set()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestPaths.Assets, "ui", "glyphs.json")));
        var inline = doc.RootElement.GetProperty("inline").EnumerateArray().Select(e => e.GetString()).ToHashSet();
        var sprites = doc.RootElement.GetProperty("sprites");
        Assert.All(inline, n => Assert.True(sprites.TryGetProperty(n!, out _), $"{n} is inline but not on the page"));
        var wanted = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => Prompts.SpriteName(k))
            .Concat(Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).Select(b => Prompts.SpriteName(b)));
        var missing = wanted.Where(n => !inline.Contains(n)).ToArray();
        Assert.True(missing.Length == 0, "no glyph for " + string.Join(", ", missing));
    }

    [Fact]
    public void The_sliders_keep_their_defaults_until_the_gloves_are_rebound_then_follow_them()
    {
        var bindings = new InputBindings();
        InputMap.Link(bindings);
        Assert.Equal(InputMap.SliderDown.Bindings, bindings.Of(InputMap.SliderDown));
        bindings.Set(InputMap.LeftGlove, InputDevice.Keyboard, new InputBinding[] { Key.Q });
        Assert.Equal(new InputBinding[] { Key.Q, GamepadButton.LeftShoulder, GamepadButton.X, GamepadButton.DPadLeft }, bindings.Of(InputMap.SliderDown));
        Assert.Equal(InputMap.SliderUp.Bindings, bindings.Of(InputMap.SliderUp));
        bindings.ResetAll();
        Assert.Equal(InputMap.SliderDown.Bindings, bindings.Of(InputMap.SliderDown));
    }
}
