using System.Runtime.InteropServices;

namespace KnockoutColumn.Desktop;

/// <summary>
/// SIGTERM and Ctrl+C (SIGINT) ask the game to quit as its own quit does: the frame loop ends, the saves are
/// written and the closing line is printed. A second signal while the first is being honoured ends the
/// process the usual way, for a game that is stuck.
/// </summary>
internal static class QuitSignals
{
    private static readonly List<PosixSignalRegistration> Registrations = new();
    private static volatile bool requested;

    public static bool Requested => requested;

    public static void Install()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                Registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (requested) return;
                    context.Cancel = true;
                    requested = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Left to the system's default.
            }
        }
    }
}
