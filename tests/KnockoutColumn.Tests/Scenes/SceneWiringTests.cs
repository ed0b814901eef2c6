using System.Reflection;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Scenes;

/// <summary>
/// A component field declared not-null (in practice <c>= null!</c>, "the builder sets it") that a built scene
/// left null is a missing dependency: it would only fail later, at its first use. Here it fails at load.
/// </summary>
public class SceneWiringTests
{
    [Theory]
    [InlineData(LoadingScene.Index, true)]
    [InlineData(LoadingScene.Index, false)]
    [InlineData(MainScene.Index, true)]
    public void Every_not_null_field_of_the_games_components_is_set_once_the_scene_is_built(int scene, bool firstRunDone)
    {
        using var host = HeadlessHost.Create(loadMainScene: scene == MainScene.Index, firstRunDone: firstRunDone);
        // Built, created and through its first frames; the loading scene's delay keeps it on screen meanwhile.
        host.Step(2);
        Assert.Equal(scene, host.Runtime.Scenes.ActiveSceneIndex);

        var components = host.FindAll<Component>().Where(c => c.GetType().Assembly == typeof(GameApp).Assembly).ToList();
        Assert.NotEmpty(components);
        var unset = components.SelectMany(UnsetFields).Distinct().Order().ToList();
        Assert.True(unset.Count == 0, "Not set by the scene: " + string.Join(", ", unset));
    }

    private static IEnumerable<string> UnsetFields(Component component)
    {
        var nullability = new NullabilityInfoContext();
        for (var type = component.GetType(); type != null && type.Assembly == typeof(GameApp).Assembly; type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsValueType || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (nullability.Create(field).ReadState != NullabilityState.NotNull) continue;
                if (field.GetValue(component) == null) yield return $"{type.Name}.{field.Name}";
            }
        }
    }
}
