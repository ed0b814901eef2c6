using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;

#pragma warning disable RS0030 // A static facade: the Instance properties resolve through the ambient game.

namespace KnockoutColumn.Game.Hosting;

/// <summary>
/// What the <c>Instance</c> properties read and their components register: the single instances of the
/// game running on this flow (<see cref="GameContext.Current"/>), so two games in one process never meet.
/// </summary>
public static class SingleInstance
{
    /// <summary>The registered instance of <typeparamref name="T"/>, or null (none yet, or no game on this flow).</summary>
    public static T? Of<T>() where T : class => GameContext.Current?.Instances.Get<T>();

    /// <summary>Registers <paramref name="instance"/> without a duplicate check: the one created last wins.</summary>
    public static void Set<T>(T instance) where T : class => GameContext.Require().Instances.Set(instance);

    /// <summary>
    /// For an instance that lives across scenes: registers <paramref name="instance"/> unless a live one is
    /// registered already. Then the newcomer destroys its scene object (saying so when
    /// <paramref name="logDuplicate"/>), the live one stays, and the answer is false.
    /// </summary>
    public static bool Claim<T>(T instance, bool logDuplicate = true) where T : Component
    {
        if (GameContext.Require().Instances.TryClaim(instance)) return true;
        instance.Object.Destroy();
        if (logDuplicate) Log.Info($"An instance of {typeof(T).Name} already exists");
        return false;
    }

    /// <summary>Forgets <paramref name="instance"/> as it goes, if it is still the registered one.</summary>
    public static void Release<T>(T instance) where T : class => GameContext.Current?.Instances.Clear(instance);
}
