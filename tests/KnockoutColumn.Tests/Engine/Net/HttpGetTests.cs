/*
 * Tests the polled HTTP client against servers on the loopback address, and the scripted fake that
 * stands in for it elsewhere in tests. HttpGet.Start returns at once with a request whose IsDone
 * is polled; until it turns true, the body stays empty. Failures of any tested kind, from a bad
 * address to a timeout, end up in Error and are not thrown. The fake keeps the same contract but
 * counts polls instead of waiting, so its tests need neither a network nor a clock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using KnockoutColumn.Engine.Net;

namespace KnockoutColumn.Tests.Engine.Net;

public class HttpGetTests
{
    /// <summary>Polls like the frame loop would; the bound only stops a broken test from hanging.</summary>
    private static void PollUntilDone(HttpRequest request)
    {
        // Longer than the 10-second timeouts used below, so a request has time to end by its own
        // timeout first.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "request never finished");
            Thread.Sleep(5);
        }
    }

    /// <summary>Answers each GET with the status and body for its path.</summary>
    private sealed class Server : IDisposable
    {
        private readonly HttpListener listener = new();

        public Server(Func<string, (int Status, string Body)> reply)
        {
            Port = Loopback.FreePort();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
            // Runs unawaited beside the test and answers one request at a time. Dispose closes the
            // listener, which makes the waiting GetContextAsync throw, and the catch turns that
            // into a normal end of the loop.
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext ctx;
                    try { ctx = await listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    var (status, body) = reply(ctx.Request.Url!.AbsolutePath);
                    // Encoded as UTF-8 and declared so in the content type; the ñ in the first
                    // test would come back garbled if the two disagreed.
                    var bytes = Encoding.UTF8.GetBytes(body);
                    ctx.Response.StatusCode = status;
                    ctx.Response.ContentType = "text/plain; charset=utf-8";
                    ctx.Response.OutputStream.Write(bytes);
                    ctx.Response.Close();
                }
            });
        }

        public int Port { get; }

        public void Dispose() => listener.Close();
    }

    [Fact]
    public void A_reply_is_published_only_when_done()
    {
        using var server = new Server(path => (200, "ok ñ " + path));
        var request = HttpGet.Start($"http://127.0.0.1:{server.Port}/probe", TimeSpan.FromSeconds(10));
        PollUntilDone(request);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("ok ñ /probe", request.Body);
        Assert.True(request.Succeeded);
    }

    [Fact]
    public void An_error_status_is_an_error_with_its_status_text_and_keeps_the_body()
    {
        using var server = new Server(_ => (404, "nothing here"));
        var request = HttpGet.Start($"http://127.0.0.1:{server.Port}/x", TimeSpan.FromSeconds(10));
        PollUntilDone(request);
        // The error text is built from the code and its status phrase, while the code and body
        // stay readable for the caller.
        Assert.Equal("HTTP 404 Not Found", request.Error);
        Assert.Equal(404, request.StatusCode);
        Assert.Equal("nothing here", request.Body);
    }

    [Fact]
    public void A_closed_port_is_an_error_that_is_not_a_timeout()
    {
        // The port was free a moment ago and nothing listens on it, so connecting fails. With no
        // reply there is no status, hence 0 and an empty body.
        var request = HttpGet.Start($"http://127.0.0.1:{Loopback.FreePort()}/", TimeSpan.FromSeconds(10));
        PollUntilDone(request);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.NotEqual("timeout", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Body);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        // Connections queue up in the backlog but nobody ever reads them.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            // The listener asked for port 0, meaning any free one, so the real number is known
            // only after Start.
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            var request = HttpGet.Start($"http://127.0.0.1:{port}/", TimeSpan.FromMilliseconds(200));
            // Checked right after starting, well within the 200 ms, to show that Start does not
            // block.
            Assert.False(request.IsDone);
            Assert.Equal("", request.Body);
            PollUntilDone(request);
            Assert.Equal("timeout", request.Error);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        // The real and the fake client must refuse the same addresses, and at once: IsDone is
        // asserted without polling.
        foreach (var request in new[] { HttpGet.Start(url, TimeSpan.FromSeconds(1)), new FakeHttpClient().Get(url, TimeSpan.FromSeconds(1)) })
        {
            Assert.True(request.IsDone);
            Assert.NotNull(request.Error);
            Assert.Equal("", request.Body);
        }
    }

    [Fact]
    public void The_fake_client_replies_in_script_order_after_the_asked_number_of_polls()
    {
        var fake = new FakeHttpClient();
        // Three sources of replies are set up: a queue, a reply tied to one address, and a
        // default. The first request takes the queued reply, the second finds its own address, and
        // the third matches neither and gets the timeout.
        fake.Enqueue(FakeHttpReply.Ok("first", afterPolls: 2));
        fake.Respond("https://probe.test/", FakeHttpReply.Status(503, "busy"));
        fake.DefaultReply = FakeHttpReply.Timeout();

        var first = fake.Get("https://other.test/a", TimeSpan.FromSeconds(5));
        Assert.False(first.IsDone);
        Assert.Equal("", first.Body);
        // Reading IsDone is itself the poll: with afterPolls at 2 the first two reads give false
        // and the third gives true. Reading Body in between does not count.
        Assert.False(first.IsDone);
        Assert.True(first.IsDone);
        Assert.Equal("first", first.Body);
        Assert.Null(first.Error);

        var probe = fake.Get("https://probe.test/", TimeSpan.FromSeconds(5));
        Assert.True(probe.IsDone);
        Assert.Equal("HTTP 503 Service Unavailable", probe.Error);
        Assert.Equal("busy", probe.Body);

        Assert.Equal("timeout", fake.Get("https://elsewhere.test/", TimeSpan.FromSeconds(5)).Error);
        Assert.Equal(new[] { "https://other.test/a", "https://probe.test/", "https://elsewhere.test/" }, fake.RequestedUrls);
    }

    [Fact]
    public void A_pending_fake_reply_never_completes()
    {
        var fake = new FakeHttpClient();
        fake.Enqueue(FakeHttpReply.Pending());
        var r = fake.Get("http://x.test/", TimeSpan.FromSeconds(1));
        // Nothing but polls moves a fake request along, so many reads stand in for a long wait,
        // and the one-second timeout plays no part.
        for (var i = 0; i < 100; i++) Assert.False(r.IsDone);
        Assert.Null(r.Error);
    }
}
