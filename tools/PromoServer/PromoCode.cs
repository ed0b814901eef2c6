namespace KnockoutColumn.PromoServer;

/// <summary>
/// Codes are sixteen letters or digits, kept as the game sends them after regrouping: upper case in
/// four groups of four (ABCD-EFGH-IJKL-MNOP). Whatever a player typed — lower case, without dashes,
/// with dashes in odd places — the server reduces it to that one form before looking it up.
/// </summary>
public static class PromoCode
{
    public const int LENGTH = 16;

    /// <summary>The stored form of <paramref name="text"/>, or null when it cannot be a code.</summary>
    public static string? Normalize(string? text)
    {
        if (text == null || text.Length > 64) return null;
        Span<char> chars = stackalloc char[LENGTH];
        int n = 0;
        foreach (char c in text)
        {
            if (c == '-' || c == ' ') continue;
            char u = c is >= 'a' and <= 'z' ? (char)(c - 'a' + 'A') : c;
            if (u is not (>= 'A' and <= 'Z' or >= '0' and <= '9')) return null;
            if (n == LENGTH) return null;
            chars[n++] = u;
        }
        if (n != LENGTH) return null;
        return string.Create(19, chars.ToArray(), (dst, src) =>
        {
            int j = 0;
            for (int i = 0; i < LENGTH; i++)
            {
                if (i > 0 && i % 4 == 0) dst[j++] = '-';
                dst[j++] = src[i];
            }
        });
    }
}
