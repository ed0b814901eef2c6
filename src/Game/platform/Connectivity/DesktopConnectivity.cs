using System.Net.NetworkInformation;
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Game.Platform.Connectivity;

/// <summary>
/// Reachability from the OS network interfaces; the probe is a GET of the settings address through the
/// engine's HTTP client, which runs off the frame loop. <see cref="IsOnline"/> also remembers the last
/// probe, for stand-ins that behave differently offline.
/// </summary>
public sealed class DesktopConnectivity : IConnectivity
{
    private readonly IHttpClient http;
    private readonly Func<bool> reachable;
    private HttpRequest? lastProbe;
    private bool lastProbeOk = true;

    public DesktopConnectivity(ConnectivitySettings settings, IHttpClient? http = null, Func<bool>? reachable = null)
    {
        Settings = settings;
        this.http = http ?? SystemHttpClient.Instance;
        this.reachable = reachable ?? HasUsableInterface;
        // Reading the interfaces takes milliseconds; the first answer (asked on the first frame) is read now, off the
        // frame loop, while the game is still being built.
        if (reachable == null) firstAnswer = Task.Run(HasUsableInterface);
    }

    private Task<bool>? firstAnswer;

    public ConnectivitySettings Settings { get; }

    public bool IsNetworkReachable
    {
        get
        {
            if (firstAnswer is not { } first) return reachable();
            firstAnswer = null;
#pragma warning disable RS0030 // The first interface reading, started on a worker while the game was built; taken once.
            return first.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
    }

    public HttpRequest StartProbe() => lastProbe = http.Get(Settings.ProbeAddress, Settings.Timeout);

    /// <summary>
    /// Reachable, and the last finished probe (if any) succeeded. The interface list is asked at most
    /// once per <see cref="ReachabilityCacheSeconds"/>: enumerating it costs time and memory.
    /// </summary>
    public bool IsOnline
    {
        get
        {
            if (lastProbe is { IsDone: true } p) lastProbeOk = p.Succeeded;
#pragma warning disable RS0030 // Only ages the interface cache; no game time depends on it.
            var now = Environment.TickCount64;
#pragma warning restore RS0030
            if (reachableAt == 0 || now - reachableAt >= ReachabilityCacheSeconds * 1000)
            {
                reachableCached = IsNetworkReachable;
                reachableAt = now == 0 ? 1 : now;
            }
            return lastProbeOk && reachableCached;
        }
    }

    public const int ReachabilityCacheSeconds = 5;
    private long reachableAt;
    private bool reachableCached;

    /// <summary>An interface that is up and is neither loopback nor a tunnel.</summary>
    public static bool HasUsableInterface()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return false;
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (n.OperationalStatus != OperationalStatus.Up) continue;
                if (n.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return true;
            }
            return false;
        }
        catch (NetworkInformationException)
        {
            // Cannot tell: let the probe decide.
            return true;
        }
    }
}
