namespace KnockoutColumn.Engine.Net;

/// <summary>
/// An HTTP GET in flight, polled from the frame loop. The worker fills the result and then publishes
/// <see cref="IsDone"/>; until then the result properties read as empty.
/// </summary>
public sealed class HttpRequest
{
    private readonly Func<HttpRequest, bool>? poll;
    private int done;
    private int claimed;
    private string? error;
    private string body = "";
    private int statusCode;

    /// <param name="url">The address asked.</param>
    /// <param name="poll">Asked on each read of <see cref="IsDone"/> while not done; may complete the request (fakes).</param>
    internal HttpRequest(string url, Func<HttpRequest, bool>? poll = null)
    {
        Url = url;
        this.poll = poll;
    }

    public string Url { get; }

    public bool IsDone
    {
        get
        {
            if (Volatile.Read(ref done) == 1) return true;
            poll?.Invoke(this);
            return Volatile.Read(ref done) == 1;
        }
    }

    /// <summary>Null on success (or while running); "timeout", "HTTP 404 Not Found", or the failure's message.</summary>
    public string? Error => Volatile.Read(ref done) == 1 ? error : null;

    /// <summary>The response text ("" until done; also kept for error statuses).</summary>
    public string Body => Volatile.Read(ref done) == 1 ? body : "";

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int StatusCode => Volatile.Read(ref done) == 1 ? statusCode : 0;

    public bool Succeeded => IsDone && Error == null;

    internal static HttpRequest Failed(string url, string error)
    {
        var r = new HttpRequest(url);
        r.TryComplete(0, "", error);
        return r;
    }

    /// <summary>A finished request made ready to be sent again (<see cref="RepeatingProbe"/>); false while it is still out.</summary>
    internal bool Rearm()
    {
        if (Volatile.Read(ref done) == 0) return false;
        Volatile.Write(ref done, 0);
        statusCode = 0;
        body = "";
        error = null;
        Volatile.Write(ref claimed, 0);
        return true;
    }

    /// <summary>Completes once; later attempts (a timeout racing the reply) are ignored.</summary>
    internal bool TryComplete(int status, string text, string? failure)
    {
        if (Interlocked.Exchange(ref claimed, 1) == 1) return false;
        statusCode = status;
        body = text ?? "";
        error = failure;
        Volatile.Write(ref done, 1);
        return true;
    }

    internal static string StatusError(int status, string? reason)
    {
        if (string.IsNullOrWhiteSpace(reason))
        {
            // HTTP/2 sends no reason phrase; spell the status name out ("NotFound" → "Not Found").
            var name = ((System.Net.HttpStatusCode)status).ToString();
            reason = name == status.ToString() ? "" : System.Text.RegularExpressions.Regex.Replace(name, "(?<=[a-z])(?=[A-Z])", " ");
        }
        var text = reason.Length == 0 ? $"HTTP {status}" : $"HTTP {status} {reason}";
        return status is >= 300 and < 400 ? text + " (a redirect, not followed)" : text;
    }

    /// <summary>Only absolute http and https addresses are fetched.</summary>
    internal static bool IsFetchable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }
}
