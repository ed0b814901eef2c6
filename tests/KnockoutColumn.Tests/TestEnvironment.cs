using System.Runtime.CompilerServices;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Tests;

/// <summary>Set before any test runs, and inherited by every game process a test starts.</summary>
internal static class TestEnvironment
{
    /// <summary>A loopback port nothing listens on: the probe is refused at once and the game is offline.</summary>
    public const string OfflineProbeAddress = "http://127.0.0.1:9/?format=0";

    [ModuleInitializer]
    internal static void Init()
    {
        // Tests never reach the public probe endpoint; a test that wants to be online serves its own probe.
        Environment.SetEnvironmentVariable(GameSettings.ProbeAddressVariable, OfflineProbeAddress);
    }
}
