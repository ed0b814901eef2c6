using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Game.Platform.Connectivity;

/// <summary>
/// Reachability from the OS network interfaces; the probe is a GET of the settings address. Nothing of either
/// runs on the frame loop: the interfaces are read on the thread pool (the answer given is the last one read, at
/// most <see cref="ReachabilityCacheSeconds"/> old) and the probe is sent from there, its one request object used
/// again each round, so a steady frame allocates nothing for them. <see cref="IsOnline"/> also remembers the last
/// probe, for stand-ins that behave differently offline.
/// </summary>
public sealed class DesktopConnectivity : IConnectivity, IThreadPoolWorkItem
{
    private readonly IHttpClient http;
    private readonly Func<bool>? reachable;
    private readonly RepeatingProbe? repeating;
    private HttpRequest? lastProbe;
    private bool lastProbeOk = true;
    // The interface reading: 1 usable, 0 none, -1 none read yet; when it was read, and whether a reading is under way.
    private int interfaces = -1;
    private long readAt;
    private int reading;

    /// <param name="reachable">Asked on the caller's thread instead of reading the interfaces (--offline, tests).</param>
    public DesktopConnectivity(ConnectivitySettings settings, IHttpClient? http = null, Func<bool>? reachable = null)
    {
        Settings = settings;
        this.http = http ?? SystemHttpClient.Instance;
        this.reachable = reachable;
        if (this.http is SystemHttpClient) repeating = new RepeatingProbe(settings.ProbeAddress, settings.Timeout);
        // The first reading starts now, while the game is still being built, so the first frame has it.
        if (reachable == null) ReadInterfacesLater();
    }

    public ConnectivitySettings Settings { get; }

    /// <summary>
    /// The last interface reading, a new one started once it is <see cref="ReachabilityCacheSeconds"/> old; true
    /// before the first reading is in (the probe then decides).
    /// </summary>
    public bool IsNetworkReachable
    {
        get
        {
            if (reachable != null) return reachable();
#pragma warning disable RS0030 // Only ages the interface reading; no game time depends on it.
            var now = Environment.TickCount64;
#pragma warning restore RS0030
            if (now - Volatile.Read(ref readAt) >= ReachabilityCacheSeconds * 1000) ReadInterfacesLater();
            return Volatile.Read(ref interfaces) != 0;
        }
    }

    /// <summary>The first interface reading is in (or none is made: the answer comes from the caller's function).</summary>
    public bool HasReadInterfaces => reachable != null || Volatile.Read(ref interfaces) >= 0;

    private void ReadInterfacesLater()
    {
        if (Interlocked.Exchange(ref reading, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        Volatile.Write(ref interfaces, HasUsableInterface() ? 1 : 0);
#pragma warning disable RS0030 // As above.
        Volatile.Write(ref readAt, Environment.TickCount64);
#pragma warning restore RS0030
        Volatile.Write(ref reading, 0);
    }

    public HttpRequest StartProbe() => lastProbe = repeating?.Start() ?? http.Get(Settings.ProbeAddress, Settings.Timeout);

    /// <summary>
    /// Reachable, and the last finished probe (if any) succeeded. Reachability is asked at most once per
    /// <see cref="ReachabilityCacheSeconds"/>: callers may ask every frame.
    /// </summary>
    public bool IsOnline
    {
        get
        {
            if (lastProbe is { IsDone: true } p) lastProbeOk = p.Succeeded;
#pragma warning disable RS0030 // Only ages the cached answer; no game time depends on it.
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
        if (OperatingSystem.IsLinux() && UnixInterfaces.HasUsableInterface() is bool native) return native;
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

/// <summary>
/// The interface list as getifaddrs gives it, walked in place: no list of objects is made, where .NET's own
/// reading builds one from a dozen files per interface.
/// </summary>
internal static class UnixInterfaces
{
    private const uint IFF_UP = 0x1, IFF_LOOPBACK = 0x8, IFF_RUNNING = 0x40;
    private const ushort AF_PACKET = 17;
    // Link types that are tunnels (IP-in-IP, IPv6, SIT, GRE, GRE over IPv6) or have no link of their own (tun).
    private const ushort ARPHRD_TUNNEL = 768, ARPHRD_TUNNEL6 = 769, ARPHRD_SIT = 776, ARPHRD_IPGRE = 778, ARPHRD_IP6GRE = 823, ARPHRD_NONE = 0xFFFE;

    [DllImport("libc", EntryPoint = "getifaddrs")]
    private static extern int GetIfAddrs(out IntPtr list);

    [DllImport("libc", EntryPoint = "freeifaddrs")]
    private static extern void FreeIfAddrs(IntPtr list);

    /// <summary>Null when the list cannot be read (the caller then asks .NET).</summary>
    public static bool? HasUsableInterface()
    {
        IntPtr list;
        try
        {
            if (GetIfAddrs(out list) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        try
        {
            // struct ifaddrs: next, name, flags (an unsigned int, padded to a pointer), addr, ...; an AF_PACKET
            // address (struct sockaddr_ll) holds the link type at byte 8.
            var size = IntPtr.Size;
            for (var p = list; p != IntPtr.Zero; p = Marshal.ReadIntPtr(p))
            {
                var flags = (uint)Marshal.ReadInt32(p, 2 * size);
                if ((flags & (IFF_UP | IFF_RUNNING)) != (IFF_UP | IFF_RUNNING) || (flags & IFF_LOOPBACK) != 0) continue;
                var addr = Marshal.ReadIntPtr(p, 3 * size);
                if (addr == IntPtr.Zero || (ushort)Marshal.ReadInt16(addr) != AF_PACKET) continue;
                var type = (ushort)Marshal.ReadInt16(addr, 8);
                if (type is ARPHRD_TUNNEL or ARPHRD_TUNNEL6 or ARPHRD_SIT or ARPHRD_IPGRE or ARPHRD_IP6GRE or ARPHRD_NONE) continue;
                return true;
            }
            return false;
        }
        finally
        {
            FreeIfAddrs(list);
        }
    }
}
