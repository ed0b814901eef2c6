namespace KnockoutColumn.Game.Platform.Links;

/// <summary>
/// Which links may leave the game: absolute http, https, mailto and file URLs, plus the URL schemes of
/// the apps named in the settings (the Facebook app's "fb" link). Nothing else reaches the system.
/// </summary>
public sealed class UrlPolicy
{
    private static readonly string[] Always = { "http", "https", "mailto", "file" };
    private readonly HashSet<string> schemes = new(Always, StringComparer.OrdinalIgnoreCase);

    public UrlPolicy(IEnumerable<string>? appSchemes = null)
    {
        if (appSchemes == null) return;
        foreach (var s in appSchemes)
            if (IsSchemeName(s)) schemes.Add(s);
    }

    /// <summary>The normalized URL to hand to the system, or null when it is refused.</summary>
    public string? Check(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty link"; return null; }
        foreach (var ch in url)
            if (char.IsControl(ch)) { reason = "control character in the link"; return null; }
        url = url.Trim();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute URL"; return null; }
        // A bare path parses as a file URL on Unix; a link must name its scheme.
        if (!url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase)) { reason = "no scheme"; return null; }
        if (!schemes.Contains(uri.Scheme)) { reason = $"scheme '{uri.Scheme}' is not allowed"; return null; }
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return null; }
        if (uri.Scheme == "file" && !uri.IsFile) { reason = "not a file path"; return null; }
        // AbsoluteUri is escaped, so no space or quote reaches the opener's argument.
        return uri.AbsoluteUri;
    }

    /// <summary>RFC 3986 scheme syntax: a letter, then letters, digits, '+', '-' or '.'.</summary>
    public static bool IsSchemeName(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 64 || !char.IsAsciiLetter(s[0])) return false;
        foreach (var ch in s)
            if (!char.IsAsciiLetterOrDigit(ch) && ch is not ('+' or '-' or '.')) return false;
        return true;
    }
}
