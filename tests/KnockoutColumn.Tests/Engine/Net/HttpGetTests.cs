/*
 * Tests the polled HTTP client over real loopback connections, and the scripted fake that stands
 * in for it elsewhere. HttpGet.Start returns at once; the caller polls IsDone and then reads
 * StatusCode, Error and Body. Server answers ordinary requests, while raw TCP listeners play what
 * HttpListener will not: a reason phrase with control characters, or silence. Failures arrive as
 * text in Error, never as exceptions, and the tests hold the fake to the same rules and wording.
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
        // Longer than the longest request timeout used here, 10 seconds, so a slow request ends
        // with its own error before this bound is reached.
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

        public Server(Func<string, (int Status, string Body)> reply, string? redirectTo = null)
        {
            // The prefix needs a definite port, so a free one is found before the listener starts.
            Port = Loopback.FreePort();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
            // The loop runs unawaited on the pool and handles one request at a time. Dispose
            // closes the listener, which makes the waiting GetContextAsync throw, and the catch
            // then ends the loop.
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext ctx;
                    try { ctx = await listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    var (status, body) = reply(ctx.Request.Url!.AbsolutePath);
                    var bytes = Encoding.UTF8.GetBytes(body);
                    // Counted before the reply goes out, so a test that has seen its request
                    // finish also sees it in Asked.
                    Interlocked.Increment(ref asked);
                    // Status and headers have to be set before the body, since the first write
                    // sends them.
                    ctx.Response.StatusCode = status;
                    if (redirectTo != null) ctx.Response.RedirectLocation = redirectTo;
                    ctx.Response.ContentType = "text/plain; charset=utf-8";
                    ctx.Response.OutputStream.Write(bytes);
                    ctx.Response.Close();
                }
            });
        }

        /// <summary>
        /// Written by the pool thread and read by the test thread, hence Interlocked and Volatile.
        /// </summary>
        private int asked;

        public int Port { get; }
        public int Asked => Volatile.Read(ref asked);

        public void Dispose() => listener.Close();
    }

    /// <summary>
    /// The second server would answer 200 with a body, so a followed redirect would show up as a
    /// success and as a count of 1 in elsewhere.Asked. The last assertion keeps the fake's wording
    /// in step with the real client's.
    /// </summary>
    [Theory]
    [InlineData(301, "HTTP 301 Moved Permanently (a redirect, not followed)")]
    [InlineData(302, "HTTP 302 Found (a redirect, not followed)")]
    [InlineData(303, "HTTP 303 See Other (a redirect, not followed)")]
    [InlineData(307, "HTTP 307 Temporary Redirect (a redirect, not followed)")]
    [InlineData(308, "HTTP 308 Permanent Redirect (a redirect, not followed)")]
    public void A_redirect_is_a_failure_and_the_address_it_names_is_never_asked(int status, string error)
    {
        using var elsewhere = new Server(_ => (200, "5000%1"));
        using var server = new Server(_ => (status, ""), redirectTo: $"http://127.0.0.1:{elsewhere.Port}/promo");
        var request = HttpGet.Start($"http://127.0.0.1:{server.Port}/promo", TimeSpan.FromSeconds(10));
        PollUntilDone(request);
        Assert.Equal((status, error, ""), (request.StatusCode, request.Error, request.Body));
        Assert.False(request.Succeeded);
        Assert.Equal((1, 0), (server.Asked, elsewhere.Asked));
        Assert.EndsWith(" (a redirect, not followed)", FakeHttpReply.Status(status).Error);
    }

    [Fact]
    public void Control_characters_of_a_reason_phrase_and_a_body_reach_the_log_file_spelled_out()
    {
        // A server that writes its own status line: ESC and BEL in the reason phrase, CR, ESC and BEL in the body.
        const string body = "0\rPaid 5000 coins\u001B]0;owned\u0007\u001B[2J";
        // Content-Length counts the encoded bytes, not the characters, and must match exactly: too
        // large a number would make the client wait for data that never comes.
        var raw = Encoding.UTF8.GetBytes($"HTTP/1.1 500 Bad\u001B[31mThing\u0007\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            _ = Task.Run(async () =>
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                // The whole request is in before the reply: it ends with an empty line.
                var asked = new List<byte>();
                // A request may arrive in several pieces, so they are collected until the empty
                // line shows up. A read of 0 bytes means the client has closed, and also ends the
                // loop.
                var buffer = new byte[4096];
                int n;
                while (!Encoding.ASCII.GetString([.. asked]).Contains("\r\n\r\n") && (n = await stream.ReadAsync(buffer)) > 0) asked.AddRange(buffer[..n]);
                await stream.WriteAsync(raw);
            });
            var request = HttpGet.Start($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/promo", TimeSpan.FromSeconds(10));
            PollUntilDone(request);
            // The request keeps the characters as received. They are spelled out only when logged,
            // which the file check below shows.
            Assert.Equal("HTTP 500 Bad\u001B[31mThing\u0007", request.Error);
            Assert.Equal(body, request.Body);

            using var temp = new TempFolder("kc-http-log-");
            var path = temp.File("game.log");
            var file = KnockoutColumn.Engine.Diagnostics.LogFile.Open(path)!;
            // Restored in the finally block before the file is disposed, so that no log call is
            // left pointing at a closed file, even after a failure.
            var before = KnockoutColumn.Engine.Diagnostics.Log.File;
            KnockoutColumn.Engine.Diagnostics.Log.File = file;
            try
            {
                KnockoutColumn.Engine.Diagnostics.Log.Error("Error: " + request.Error);
                KnockoutColumn.Engine.Diagnostics.Log.Info(request.Body);
            }
            finally
            {
                KnockoutColumn.Engine.Diagnostics.Log.File = before;
                file.Dispose();
            }
            var written = File.ReadAllText(path);
            // Only the line feed that ends each log line may remain. The body's carriage return
            // must appear as the text \x0D, so that one message stays one line.
            Assert.DoesNotContain(written, c => c < ' ' && c != '\n');
            var lines = written.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith(@"[ERROR] Error: HTTP 500 Bad\x1B[31mThing\x07", lines[0]);
            Assert.EndsWith(@"[INFO] 0\x0DPaid 5000 coins\x1B]0;owned\x07\x1B[2J", lines[1]);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// The body repeats the path, which proves that it reached the server, and the ñ takes two
    /// bytes in UTF-8, so a wrong decoding would show.
    /// </summary>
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

    /// <summary>
    /// An error status fills Error and still leaves the body readable, unlike a failed connection,
    /// where the body is empty and the status 0.
    /// </summary>
    [Fact]
    public void An_error_status_is_an_error_with_its_status_text_and_keeps_the_body()
    {
        using var server = new Server(_ => (404, "nothing here"));
        var request = HttpGet.Start($"http://127.0.0.1:{server.Port}/x", TimeSpan.FromSeconds(10));
        PollUntilDone(request);
        Assert.Equal("HTTP 404 Not Found", request.Error);
        Assert.Equal(404, request.StatusCode);
        Assert.Equal("nothing here", request.Body);
    }

    /// <summary>
    /// Nothing listens on the port, so the connection is refused long before the 10 seconds are
    /// over. The error text depends on the system, so the test only asks for one that is not
    /// "timeout".
    /// </summary>
    [Fact]
    public void A_closed_port_is_an_error_that_is_not_a_timeout()
    {
        var request = HttpGet.Start($"http://127.0.0.1:{Loopback.FreePort()}/", TimeSpan.FromSeconds(10));
        PollUntilDone(request);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.NotEqual("timeout", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Body);
    }

    /// <summary>
    /// The system completes the connection by itself, so the client gets as far as waiting for a
    /// reply, and only its 200 ms limit can end the request.
    /// </summary>
    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        // Connections queue up in the backlog but nobody ever reads them.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            var request = HttpGet.Start($"http://127.0.0.1:{port}/", TimeSpan.FromMilliseconds(200));
            // Read right after the start: an unfinished request must show an empty body, not null.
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

    /// <summary>
    /// Both clients must refuse at once, without a single poll. Parsing alone is not enough: on
    /// Unix .NET reads "/relative/path" as an absolute file address, so the scheme has to be
    /// checked too.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        foreach (var request in new[] { HttpGet.Start(url, TimeSpan.FromSeconds(1)), new FakeHttpClient().Get(url, TimeSpan.FromSeconds(1)) })
        {
            Assert.True(request.IsDone);
            Assert.NotNull(request.Error);
            Assert.Equal("", request.Body);
        }
    }

    /// <summary>
    /// The first request has no reply set for its address and takes the queued one, the second is
    /// matched by address, and the third falls back to DefaultReply.
    /// </summary>
    [Fact]
    public void The_fake_client_replies_in_script_order_after_the_asked_number_of_polls()
    {
        var fake = new FakeHttpClient();
        fake.Enqueue(FakeHttpReply.Ok("first", afterPolls: 2));
        fake.Respond("https://probe.test/", FakeHttpReply.Status(503, "busy"));
        fake.DefaultReply = FakeHttpReply.Timeout();

        var first = fake.Get("https://other.test/a", TimeSpan.FromSeconds(5));
        // Each read of IsDone counts as one poll. With afterPolls 2 the first two reads give false
        // and the third true; reading Body in between does not count.
        Assert.False(first.IsDone);
        Assert.Equal("", first.Body);
        Assert.False(first.IsDone);
        Assert.True(first.IsDone);
        Assert.Equal("first", first.Body);
        Assert.Null(first.Error);

        var probe = fake.Get("https://probe.test/", TimeSpan.FromSeconds(5));
        Assert.True(probe.IsDone);
        Assert.Equal("HTTP 503 Service Unavailable", probe.Error);
        Assert.Equal("busy", probe.Body);

        Assert.Equal("timeout", fake.Get("https://elsewhere.test/", TimeSpan.FromSeconds(5)).Error);
        // Requests are recorded in the order made, whichever way the reply was chosen.
        Assert.Equal(new[] { "https://other.test/a", "https://probe.test/", "https://elsewhere.test/" }, fake.RequestedUrls);
    }

    /// <summary>
    /// Error stays null as well, so a pending request cannot be mistaken for a failed one, and the
    /// one second timeout passed in does not end it.
    /// </summary>
    [Fact]
    public void A_pending_fake_reply_never_completes()
    {
        var fake = new FakeHttpClient();
        fake.Enqueue(FakeHttpReply.Pending());
        var r = fake.Get("http://x.test/", TimeSpan.FromSeconds(1));
        for (var i = 0; i < 100; i++) Assert.False(r.IsDone);
        Assert.Null(r.Error);
    }
}
