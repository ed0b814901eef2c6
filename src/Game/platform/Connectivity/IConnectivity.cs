using KnockoutColumn.Engine.Net;

namespace KnockoutColumn.Game.Platform.Connectivity;

/// <summary>The device's reachability and the connectivity probe.</summary>
public interface IConnectivity
{
    /// <summary>False when the device has no usable network interface at all; no probe is worth sending then.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>
    /// Starts one HTTP GET of the probe address (with its timeout) and returns it at once; poll
    /// <see cref="HttpRequest.IsDone"/> from the frame loop. An error on the request means offline.
    /// </summary>
    HttpRequest StartProbe();
}
