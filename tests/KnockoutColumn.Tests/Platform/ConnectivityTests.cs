/*
 * Tests the online check at two levels: real HTTP probes against loopback servers that answer,
 * fail or stay silent, and a fake client with a switchable network flag. A probe is started,
 * polled to its end as a frame loop would do, and then its result and the resulting online state
 * are compared. The later tests also hold the code to reusing its request object and to allocating
 * nothing on the calling thread, so they warm it up before they count bytes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Platform.Connectivity;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Tests.Platform;

public sealed class ConnectivityTests
{
    /// <summary>
    /// Waits by polling IsDone, since a probe offers its result only that way here. The deadline
    /// turns a hung probe into a failed test instead of a hung run.
    /// </summary>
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
        // HttpListener needs a concrete port in its prefix, so a free one is picked first.
        var port = Loopback.FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        string? asked = null;
        _ = Task.Run(async () =>
        {
            // Serves a single request. The path is stored before the response is closed, so it is
            // set by the time the probe can report a status.
            var ctx = await listener.GetContextAsync();
            asked = ctx.Request.Url!.PathAndQuery;
            ctx.Response.StatusCode = status;
            ctx.Response.Close();
        });
        // The network flag is fixed to true, which leaves the HTTP status as the only thing that
        // can decide IsOnline: 200 keeps it true, 503 makes it false.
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
        // Accepts connections and sends nothing, so a client gets connected but has no reply to
        // read. The loop ends when Stop makes the pending accept throw.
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

            // The same silent server with a 300 ms limit, so here the timeout itself is reached,
            // far inside the 10 s of polling.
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
        // The lambda captures this variable, so assigning it later changes what the same instance
        // sees.
        var reachable = false;
        var c = new DesktopConnectivity(ConnectivitySettings.Default, http, () => reachable);
        Assert.False(c.IsNetworkReachable);
        Assert.False(c.IsOnline);
        reachable = true;
        Assert.True(c.IsNetworkReachable);
        // The interface list behind IsOnline is asked again only after a few seconds.
        Assert.False(c.IsOnline);
        // A new instance has no earlier reading to hold on to, so it sees the network at once.
        Assert.True(new DesktopConnectivity(ConnectivitySettings.Default, http, () => reachable).IsOnline);
        c.StartProbe();
        // Exactly one address shows that reading IsOnline on either instance sent no request; only
        // StartProbe did.
        Assert.Equal(new[] { "https://api.ipify.org/?format=0" }, http.RequestedUrls);
        Assert.Equal(TimeSpan.FromSeconds(5), ConnectivitySettings.Default.Timeout);
    }

    [Fact]
    public void Each_round_of_the_probe_reuses_its_request_reads_that_rounds_status_and_costs_the_frame_nothing()
    {
        var port = Loopback.FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // One status per round: the first succeeds, the second fails, and the rest succeed. A
        // stale result from the round before would therefore show up in round two or three.
        var statuses = new System.Collections.Concurrent.ConcurrentQueue<int>(new[] { 200, 503, 200, 200, 200, 200, 200, 200 });
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                try
                {
                    var ctx = await listener.GetContextAsync();
                    ctx.Response.StatusCode = statuses.TryDequeue(out var s) ? s : 200;
                    ctx.Response.Close();
                }
                catch (Exception) { return; }
            }
        });
        // The real interface reading, on its worker: the answer a frame gets is the last one read.
        var c = new DesktopConnectivity(new ConnectivitySettings($"http://127.0.0.1:{port}/?format=0", TimeSpan.FromSeconds(10)));
        // The first reading comes from a worker, so the test waits for it before comparing; until
        // then there is no answer to compare.
        Assert.True(SpinWait.SpinUntil(() => c.HasReadInterfaces, TimeSpan.FromSeconds(10)));
        Assert.Equal(DesktopConnectivity.HasUsableInterface(), c.IsNetworkReachable);
        var first = c.StartProbe();
        PollUntilDone(first);
        Assert.True(first.Succeeded);
        var second = c.StartProbe();
        // The request object is shared between rounds, so a caller must read a round's result
        // before starting the next one.
        Assert.Same(first, second);
        PollUntilDone(second);
        Assert.Equal("HTTP 503 Service Unavailable", second.Error);
        Assert.False(c.IsOnline);
        var third = c.StartProbe();
        // Asked again while it is out, the round under way is the answer.
        Assert.Same(third, c.StartProbe());
        PollUntilDone(third);
        Assert.True(third.Succeeded);

        // What a frame does with the probe, once warm: start it, poll it, ask for the network. Nothing allocated.
        long allocated = 0;
        for (var round = 0; round < 3; round++)
        {
            // This counter covers the current thread only, so what the listener and the workers
            // allocate does not disturb the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var probe = c.StartProbe();
            var polls = 0;
            // The poll count is capped so that a late reply cannot spin forever; PollUntilDone
            // then finishes the round outside the measured stretch.
            while (!probe.IsDone && polls++ < 400_000)
            {
                _ = c.IsNetworkReachable;
                _ = c.IsOnline;
                Thread.SpinWait(200);
            }
            _ = probe.Error;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            PollUntilDone(probe);
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_interface_reading_agrees_with_dotnets_and_allocates_nothing()
    {
        // The struct it walks is Linux's.
        if (!OperatingSystem.IsLinux()) return;
        // The result is nullable, and null would mean no answer, so that is ruled out before
        // comparing. This call also warms the code up before the bytes are counted.
        var native = UnixInterfaces.HasUsableInterface();
        Assert.NotNull(native);
        var dotnet = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces().Any(n =>
            n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
            && n.NetworkInterfaceType is not (System.Net.NetworkInformation.NetworkInterfaceType.Loopback or System.Net.NetworkInformation.NetworkInterfaceType.Tunnel));
        Assert.Equal(dotnet, native);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) UnixInterfaces.HasUsableInterface();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
