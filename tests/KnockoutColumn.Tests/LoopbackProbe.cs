using System.Net;
using System.Net.Sockets;

namespace KnockoutColumn.Tests;

/// <summary>
/// A probe endpoint on the loopback interface that answers every GET with 200, so a game under test can
/// be online without the internet. <see cref="WriteSettings"/> points a data folder's settings at it.
/// </summary>
internal sealed class LoopbackProbe : IDisposable
{
    private readonly HttpListener listener;
    private readonly List<string> asked = new();

    public LoopbackProbe()
    {
        // A free port can be taken by another test between the look-up and the start; a failed start
        // leaves its listener closed, so each try gets a new one.
        for (var attempt = 0; ; attempt++)
        {
            Port = Loopback.FreePort();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                l.Start();
                listener = l;
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                l.Close();
            }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}/probe?format=0";

    /// <summary>Path and query of every request so far.</summary>
    public IReadOnlyList<string> Asked
    {
        get { lock (asked) return asked.ToArray(); }
    }

    /// <summary>Writes settings.json into <paramref name="dataDir"/> with this probe's address.</summary>
    public void WriteSettings(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"),
            $$"""{ "connectivity": { "probeAddress": "{{Address}}", "timeoutSeconds": 5 } }""");
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            try
            {
                var ctx = await listener.GetContextAsync();
                lock (asked) asked.Add(ctx.Request.Url!.PathAndQuery);
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
            catch (Exception) { return; }
        }
    }

    public void Dispose()
    {
        // Close alone: Stop then Close unbinds twice, and the second time the managed listener binds the
        // port again to look it up, which fails once another test holds that port.
        try { listener.Close(); }
        catch (ObjectDisposedException) { }
        catch (HttpListenerException) { }
    }
}

internal static class Loopback
{
    /// <summary>A loopback port free a moment ago.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>A loopback server that accepts connections and never answers: requests to it can only time out.</summary>
internal sealed class SilentLoopbackServer : IDisposable
{
    private readonly TcpListener server = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> accepted = new();

    public SilentLoopbackServer()
    {
        server.Start();
        Port = ((IPEndPoint)server.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            while (true)
            {
                try
                {
                    var c = await server.AcceptTcpClientAsync();
                    lock (accepted) accepted.Add(c);
                }
                catch (Exception) { return; }
            }
        });
    }

    public int Port { get; }

    public void Dispose()
    {
        server.Stop();
        lock (accepted) foreach (var a in accepted) a.Dispose();
    }
}
