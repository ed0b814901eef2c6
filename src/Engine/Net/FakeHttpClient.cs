namespace KnockoutColumn.Engine.Net;

/// <summary>A scripted reply: a status and body, or a failure, ready after some polls of IsDone.</summary>
public sealed record FakeHttpReply(int StatusCode, string Body, string? Error, int AfterPolls = 0, bool NeverCompletes = false)
{
    public static FakeHttpReply Ok(string body, int afterPolls = 0) => new(200, body, null, afterPolls);

    /// <summary>A reply with this status; a status outside 2xx carries the same error text as a real reply.</summary>
    public static FakeHttpReply Status(int statusCode, string body = "", int afterPolls = 0) =>
        new(statusCode, body, statusCode is >= 200 and < 300 ? null : HttpRequest.StatusError(statusCode, null), afterPolls);

    public static FakeHttpReply Failure(string error, int afterPolls = 0) => new(0, "", error, afterPolls);
    public static FakeHttpReply Timeout(int afterPolls = 0) => new(0, "", "timeout", afterPolls);

    /// <summary>A request that stays in flight for ever.</summary>
    public static FakeHttpReply Pending() => new(0, "", null, 0, NeverCompletes: true);
}

/// <summary>
/// An <see cref="IHttpClient"/> for tests: replies queued with <see cref="Enqueue"/> are used first, in
/// order; then a reply set for the exact URL with <see cref="Respond"/>; then <see cref="DefaultReply"/>.
/// Records every URL asked for. Everything runs on the caller's thread.
/// </summary>
public sealed class FakeHttpClient : IHttpClient
{
    private readonly Queue<FakeHttpReply> queued = new();
    private readonly Dictionary<string, FakeHttpReply> byUrl = new(StringComparer.Ordinal);
    private readonly List<string> urls = new();
    private readonly List<HttpRequest> requests = new();

    /// <summary>Used when nothing is scripted for a request.</summary>
    public FakeHttpReply DefaultReply { get; set; } = FakeHttpReply.Failure("no reply scripted");

    public IReadOnlyList<string> RequestedUrls => urls;
    public IReadOnlyList<HttpRequest> Requests => requests;

    public void Enqueue(FakeHttpReply reply) => queued.Enqueue(reply);

    public void Respond(string url, FakeHttpReply reply) => byUrl[url] = reply;

    public HttpRequest Get(string url, TimeSpan timeout)
    {
        urls.Add(url);
        HttpRequest request;
        if (!HttpRequest.IsFetchable(url, out _))
        {
            request = HttpRequest.Failed(url ?? "", $"not an http or https address: {url}");
        }
        else
        {
            var reply = queued.Count > 0 ? queued.Dequeue() : byUrl.TryGetValue(url, out var r) ? r : DefaultReply;
            request = Build(url, reply);
        }
        requests.Add(request);
        return request;
    }

    private static HttpRequest Build(string url, FakeHttpReply reply)
    {
        if (reply.NeverCompletes) return new HttpRequest(url, _ => false);
        var pollsLeft = reply.AfterPolls;
        var request = new HttpRequest(url, req =>
        {
            if (pollsLeft-- > 0) return false;
            return req.TryComplete(reply.StatusCode, reply.Body, reply.Error);
        });
        if (pollsLeft <= 0) request.TryComplete(reply.StatusCode, reply.Body, reply.Error);
        return request;
    }
}
