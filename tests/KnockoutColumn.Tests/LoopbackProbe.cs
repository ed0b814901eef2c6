using System.Net;
using System.Net.Sockets;

namespace KnockoutColumn.Tests;

/// <summary>
/// A probe endpoint on the loopback interface that answers every GET with 200, so a game under test can
/// be online without the internet. <see cref="WriteSettings"/> points a data folder's settings at it.
/// </summary>
internal sealed class LoopbackProbe : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly List<string> asked = new();

    public LoopbackProbe()
    {
        // A free port can be taken between the look-up and the start; try a few.
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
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
            $$"""{ "connectivity": { "probeAddress": "{{Address}}", "timeoutSeconds": 2 } }""");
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

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); }
        catch (ObjectDisposedException) { }
    }
}
