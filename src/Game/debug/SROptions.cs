using System.ComponentModel;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.DevOptions;

namespace KnockoutColumn.Game.Debug;

/// <summary>The container's own change event: the container and the name of the property that changed.</summary>
public delegate void SROptionsPropertyChanged(object sender, string propertyName);

/// <summary>
/// The game's developer options: wallet gifts, a reset of every saved value, and shortcuts to the
/// continue offer and the reward panel at the next lost match.
/// </summary>
public partial class SROptions : INotifyPropertyChanged
{
    public const string CHEATS = "Cheats";

    // Added through the standard interface; kept apart from the container's own event.
    private PropertyChangedEventHandler? interfacePropertyChangedEventHandler;
    // The game whose scene the wallet options act on; none for a container made outside start-up.
    private Runtime? runtime;

    /// <summary>The one container of this game, made at start-up.</summary>
    public static SROptions? Current => SingleInstance.Of<SROptions>();

    public event SROptionsPropertyChanged? PropertyChanged;

    event PropertyChangedEventHandler? INotifyPropertyChanged.PropertyChanged
    {
        add => interfacePropertyChangedEventHandler += value;
        remove => interfacePropertyChangedEventHandler -= value;
    }

    /// <summary>Runs once as the game starts: makes the container and registers it with the options panel.</summary>
    public static void OnStartup(GameContext context)
    {
        var options = new SROptions { runtime = context.Runtime };
        context.Instances.Set(options);
        context.Services.DevOptions.AddOptionContainer(options, options.Listed());
    }

    /// <summary>The options as the panel lists them, in declaration order.</summary>
    public IReadOnlyList<DevOption> Listed() => new[]
    {
        new DevOption(CHEATS, nameof(ClearPlayerPrefs), ClearPlayerPrefs),
        new DevOption(CHEATS, nameof(Get100Coins), Get100Coins),
        new DevOption(CHEATS, nameof(Get1000Coins), Get1000Coins),
        new DevOption(CHEATS, nameof(Get10000Coins), Get10000Coins),
        new DevOption(CHEATS, nameof(ShowContinue), ShowContinue),
        new DevOption(CHEATS, nameof(ShowTip), ShowTip),
    };

    [Category(CHEATS)]
    public void ClearPlayerPrefs()
    {
        Log.Info("Clearing PlayerPrefs");
        PlayerPrefsManager.DeleteAll();
        // On disk now, not at the end of the frame: a developer may quit right after.
        PlayerPrefsManager.Store.Flush();
    }

    [Category(CHEATS)]
    public void Get100Coins() => GiftCoins(100);

    [Category(CHEATS)]
    public void Get1000Coins() => GiftCoins(1000);

    [Category(CHEATS)]
    public void Get10000Coins() => GiftCoins(10000);

    [Category(CHEATS)]
    public void ShowContinue() => PlayerPrefsManager.setOverrideContinue(true);

    [Category(CHEATS)]
    public void ShowTip() => PlayerPrefsManager.setOverrideTip(true);

    public void OnPropertyChanged(string propertyName)
    {
        PropertyChanged?.Invoke(this, propertyName);
        interfacePropertyChangedEventHandler?.Invoke(this, new PropertyChangedEventArgs(propertyName));
    }

    private void GiftCoins(int coins)
    {
        var score = runtime?.FindComponent<ScoreHandler>();
        if (runtime == null || score == null)
        {
            // The wallet lives in the main scene; elsewhere a gift would be lost or half-shown.
            Log.Warning($"The coin gift needs the main scene; {coins} coins were not added.");
            return;
        }
        score.addCoins(coins);
        runtime.FindComponent<CoinShop_Handler>()?.OnCoinsPurchased();
        runtime.FindComponent<UI_SFX_Manager>()?.UI_PlayPurchaseSfx();
    }

    // The panel's annotations, under the names the options use.

    [AttributeUsage(AttributeTargets.Method | AttributeTargets.Property)]
    public sealed class DisplayNameAttribute(string name) : DevOptionDisplayNameAttribute(name);

    [AttributeUsage(AttributeTargets.Property)]
    public sealed class IncrementAttribute(double increment) : DevOptionIncrementAttribute(increment);

    [AttributeUsage(AttributeTargets.Property)]
    public sealed class NumberRangeAttribute(double min, double max) : DevOptionNumberRangeAttribute(min, max);

    [AttributeUsage(AttributeTargets.Method | AttributeTargets.Property)]
    public sealed class SortAttribute(int priority) : DevOptionSortAttribute(priority);
}
