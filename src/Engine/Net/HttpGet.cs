using System.Net.Http.Headers;
using System.Text;

namespace KnockoutColumn.Engine.Net;

/// <summary>Fetches a URL.</summary>
public interface IHttpClient
{
    HttpRequest Get(string url, TimeSpan timeout);
}

/// <summary>The real client: <see cref="HttpGet.Start"/>.</summary>
public sealed class SystemHttpClient : IHttpClient
{
    public static readonly SystemHttpClient Instance = new();

    public HttpRequest Get(string url, TimeSpan timeout) => HttpGet.Start(url, timeout);
}

/// <summary>
/// HTTP GET on the thread pool through one shared HttpClient. The frame loop polls the returned request;
/// nothing here blocks it.
/// </summary>
public static class HttpGet
{
    /// <summary>Bodies larger than this are refused; the game only fetches small replies.</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    private static readonly Lazy<HttpClient> Client = new(() =>
    {
        var handler = new SocketsHttpHandler
        {
            // Pick up DNS changes on a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = System.Net.DecompressionMethods.All,
            // An answer counts only from the address asked: a redirect could lead anywhere, off the https/loopback rule.
            AllowAutoRedirect = false,
        };
        // Each request carries its own timeout.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("KnockoutColumn", "1.0"));
        return client;
    });

    /// <summary>
    /// Starts a GET. A URL that is not absolute http/https, or a timeout that is not positive, gives a
    /// request that is already done with an error.
    /// </summary>
    public static HttpRequest Start(string url, TimeSpan timeout)
    {
        if (!HttpRequest.IsFetchable(url, out var uri)) return HttpRequest.Failed(url ?? "", $"not an http or https address: {url}");
        if (timeout <= TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) return HttpRequest.Failed(url, "timeout");

        var request = new HttpRequest(url);
        _ = Task.Run(() => RunAsync(request, uri!, timeout));
        return request;
    }

    private static async Task RunAsync(HttpRequest request, Uri uri, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource();
        if (timeout != Timeout.InfiniteTimeSpan) cts.CancelAfter(timeout);
        try
        {
            using var response = await Client.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                .ConfigureAwait(false);
            var (text, tooLarge) = await ReadBodyAsync(response.Content, cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            string? error = tooLarge ? $"response larger than {MaxBodyBytes} bytes"
                : response.IsSuccessStatusCode ? null
                : HttpRequest.StatusError(status, response.ReasonPhrase);
            request.TryComplete(status, text, error);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            request.TryComplete(0, "", "timeout");
        }
        catch (Exception e)
        {
            // Anything else (refused connection, DNS, TLS, a reset) reads as its own message.
            request.TryComplete(0, "", Innermost(e));
        }
    }

    /// <summary>The status of a GET, its body left unread: what a probe needs, without the buffers a body takes.</summary>
    internal static async Task StatusOnlyAsync(HttpRequest request, Uri uri, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource();
        if (timeout != Timeout.InfiniteTimeSpan) cts.CancelAfter(timeout);
        try
        {
            using var response = await Client.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                .ConfigureAwait(false);
            var status = (int)response.StatusCode;
            request.TryComplete(status, "", response.IsSuccessStatusCode ? null : HttpRequest.StatusError(status, response.ReasonPhrase));
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            request.TryComplete(0, "", "timeout");
        }
        catch (Exception e)
        {
            request.TryComplete(0, "", Innermost(e));
        }
    }

    private static async Task<(string Text, bool TooLarge)> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxBodyBytes) return ("", true);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var bytes = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            bytes.Write(buffer, 0, n);
            if (bytes.Length > MaxBodyBytes) return ("", true);
        }
        var encoding = Encoding.UTF8;
        var charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset); }
            catch (ArgumentException) { /* unknown charset: keep UTF-8 */ }
        }
        return (encoding.GetString(bytes.GetBuffer(), 0, (int)bytes.Length), false);
    }

    private static string Innermost(Exception e)
    {
        // HttpRequestException wraps the socket error, whose message says what went wrong.
        var message = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!string.IsNullOrWhiteSpace(inner.Message)) message = inner.Message;
        return string.IsNullOrWhiteSpace(message) ? e.GetType().Name : message;
    }
}

/// <summary>
/// The same GET sent again and again, one at a time, as a connectivity probe is: one request object serves every
/// round, so starting a round allocates nothing and never waits on the caller's thread (the send runs on the
/// thread pool), and only the status is read.
/// </summary>
public sealed class RepeatingProbe : IThreadPoolWorkItem
{
    private readonly HttpRequest request;
    private readonly Uri? uri;
    private readonly TimeSpan timeout;
    private readonly string? refusal;

    public RepeatingProbe(string url, TimeSpan timeout)
    {
        request = new HttpRequest(url ?? "");
        this.timeout = timeout;
        if (!HttpRequest.IsFetchable(url, out uri)) refusal = $"not an http or https address: {url}";
        else if (timeout <= TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) refusal = "timeout";
        // Done, so the first start may rearm it.
        request.TryComplete(0, "", refusal ?? "not sent yet");
    }

    /// <summary>Sends the next round and returns the request to poll; while a round is still out, that one.</summary>
    public HttpRequest Start()
    {
        if (!request.Rearm()) return request;
        if (refusal != null) request.TryComplete(0, "", refusal);
        else ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return request;
    }

    void IThreadPoolWorkItem.Execute() => _ = HttpGet.StatusOnlyAsync(request, uri!, timeout);
}
