using System.Reflection;
using KnockoutColumn.Game.Hosting;
using NetArchTest.Rules;

namespace KnockoutColumn.Tests.Architecture;

/// <summary>
/// The directions the game's folders may call, top to bottom: the composition (hosting, scenes, debug, replay)
/// uses everything; the game's rules use each other, the platform stand-ins, the kit and the engine;
/// the stand-ins use only the kit and the engine; the kit uses only the engine.
/// </summary>
public sealed class LayerTests
{
    private static readonly string Game = "KnockoutColumn.Game.";
    private static readonly Assembly GameAssembly = typeof(GameApp).Assembly;

    private static readonly string[] Composition = { "Hosting", "Scenes", "Debug", "Replay" };
    private static readonly string[] Rules = { "Match", "EndMatch", "Economy", "Data", "Frontend", "Audio", "Services", "Stats" };
    private static readonly string Platform = "Platform";
    private static readonly string Kit = "Kit";

    // What the rules may still reach above them: the ambient context behind the static facades and the
    // single instances it keeps, and the main scene's references the sound buses route.
    private static readonly Type[] ReachableFromRules = { typeof(GameContext), typeof(InstanceSet), typeof(SingleInstance), typeof(Game.Scenes.SceneRefs) };

    public static TheoryData<string, string[], string[]> Layers => new()
    {
        { "platform stand-ins", new[] { Platform }, Composition.Concat(Rules).ToArray() },
        { "kit", new[] { Kit }, Composition.Concat(Rules).Append(Platform).ToArray() },
        { "game rules", Rules, new[] { "Debug" } },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_uses_nothing_above_it(string layer, string[] folders, string[] above)
    {
        var result = Types.InAssembly(GameAssembly)
            .That().ResideInNamespaceMatching(FolderPattern(folders))
            .ShouldNot().HaveDependencyOnAny(above.Select(f => Game + f).ToArray())
            .GetResult();
        Assert.True(result.IsSuccessful, $"The {layer} use a layer above them: {string.Join(", ", result.FailingTypeNames ?? Array.Empty<string>())}");
    }

    [Fact]
    public void The_rules_reach_the_composition_only_through_the_ambient_context()
    {
        var forbidden = GameAssembly.GetTypes()
            .Where(t => t.Namespace is { } ns && Composition.Any(f => ns == Game + f) && !t.IsNested)
            .Except(ReachableFromRules)
            .Select(t => t.FullName!)
            .ToArray();
        var result = Types.InAssembly(GameAssembly)
            .That().ResideInNamespaceMatching(FolderPattern(Rules))
            .ShouldNot().HaveDependencyOnAny(forbidden)
            .GetResult();
        Assert.True(result.IsSuccessful, $"The game rules use the composition: {string.Join(", ", result.FailingTypeNames ?? Array.Empty<string>())}");
    }

    [Fact]
    public void Every_folder_of_the_game_has_its_place_in_the_layers()
    {
        var placed = Composition.Concat(Rules).Append(Platform).Append(Kit).ToHashSet();
        var unplaced = GameAssembly.GetTypes()
            .Select(t => t.Namespace)
            .OfType<string>()
            .Where(ns => ns.StartsWith(Game, StringComparison.Ordinal))
            .Select(ns => ns[Game.Length..].Split('.')[0])
            .Where(folder => !placed.Contains(folder))
            .Distinct()
            .ToArray();
        Assert.Empty(unplaced);
    }

    // The folders' namespaces and the ones below them (platform/Ads, platform/Fakes, ...).
    private static string FolderPattern(IEnumerable<string> folders) =>
        "^" + System.Text.RegularExpressions.Regex.Escape(Game.TrimEnd('.')) + @"\.(" + string.Join("|", folders) + @")(\..*)?$";
}
