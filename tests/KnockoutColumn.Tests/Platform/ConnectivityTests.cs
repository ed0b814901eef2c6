using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Platform.Connectivity;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Tests.Platform;

public sealed class ConnectivityTests
{
    private static void PollUntilDone(HttpRequest request, double maxSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "probe never finished");
            Thread.Sleep(5);
        }
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(503, false)]
    public void The_probe_gets_the_settings_address_and_an_error_status_means_offline(int status, bool online)
    {
        var port = Loopback.FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        string? asked = null;
        _ = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            asked = ctx.Request.Url!.PathAndQuery;
            ctx.Response.StatusCode = status;
            ctx.Response.Close();
        });
        var c = new DesktopConnectivity(new ConnectivitySettings($"http://127.0.0.1:{port}/ip?format=0", TimeSpan.FromSeconds(5)), reachable: () => true);
        var probe = c.StartProbe();
        PollUntilDone(probe);
        Assert.Equal(online, probe.Succeeded);
        Assert.Equal("/ip?format=0", asked);
        Assert.Equal(online, c.IsOnline);
    }

    [Fact]
    public void A_silent_server_times_out_and_starting_the_probe_never_waits_for_it()
    {
        var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        var accepted = new List<TcpClient>();
        _ = Task.Run(async () => { while (true) { try { accepted.Add(await server.AcceptTcpClientAsync()); } catch (Exception) { return; } } });
        try
        {
            var port = ((IPEndPoint)server.LocalEndpoint).Port;
            // Starting never waits: against a long timeout the probe is still out when the call returns
            // (a loaded machine may stall a moment, never the twenty seconds a waiting start would take).
            var patient = new DesktopConnectivity(new ConnectivitySettings($"http://127.0.0.1:{port}/?format=0", TimeSpan.FromSeconds(20)), reachable: () => true);
            var watch = Stopwatch.StartNew();
            var outstanding = patient.StartProbe();
            Assert.False(outstanding.IsDone);
            Assert.True(watch.ElapsedMilliseconds < 5000, $"starting the probe took {watch.ElapsedMilliseconds} ms");

            var c = new DesktopConnectivity(new ConnectivitySettings($"http://127.0.0.1:{port}/?format=0", TimeSpan.FromMilliseconds(300)), reachable: () => true);
            var probe = c.StartProbe();
            PollUntilDone(probe, 10);
            Assert.Equal("timeout", probe.Error);
            Assert.False(c.IsOnline);
        }
        finally
        {
            server.Stop();
            foreach (var a in accepted) a.Dispose();
        }
    }

    [Fact]
    public void Without_a_network_the_device_is_offline_and_the_settings_address_and_timeout_are_used()
    {
        var http = new FakeHttpClient { DefaultReply = FakeHttpReply.Ok("") };
        var reachable = false;
        var c = new DesktopConnectivity(ConnectivitySettings.Default, http, () => reachable);
        Assert.False(c.IsNetworkReachable);
        Assert.False(c.IsOnline);
        reachable = true;
        Assert.True(c.IsNetworkReachable);
        // The interface list behind IsOnline is asked again only after a few seconds.
        Assert.False(c.IsOnline);
        Assert.True(new DesktopConnectivity(ConnectivitySettings.Default, http, () => reachable).IsOnline);
        c.StartProbe();
        Assert.Equal(new[] { "https://api.ipify.org/?format=0" }, http.RequestedUrls);
        Assert.Equal(TimeSpan.FromSeconds(5), ConnectivitySettings.Default.Timeout);
    }
}
