using System.Globalization;

namespace KnockoutColumn.PromoServer;

/// <summary>
/// A prize as the game reads it: coins, then the skins to unlock, separated by "%". Checked when a code
/// is added, so the server never sends a reply the game would refuse.
/// </summary>
public static class Prize
{
    public const int SKIN_COUNT = 20;

    /// <summary>
    /// The canonical prize text ("1000%3%12"), or null with <paramref name="error"/> saying what is wrong.
    /// </summary>
    public static string? Parse(string text, out string error)
    {
        var fields = text.Split('%');
        if (fields.Length > 1 + SKIN_COUNT)
        {
            error = $"a prize has at most {SKIN_COUNT} skins";
            return null;
        }
        if (!TryField(fields[0], out long coins) || coins > int.MaxValue)
        {
            error = $"the coins \"{fields[0].Trim()}\" are not a whole number from 0 to {int.MaxValue}";
            return null;
        }
        var skins = new List<int>();
        for (int i = 1; i < fields.Length; i++)
        {
            if (!TryField(fields[i], out long skin) || skin >= SKIN_COUNT)
            {
                error = $"the skin \"{fields[i].Trim()}\" is not a number from 0 to {SKIN_COUNT - 1}";
                return null;
            }
            if (skins.Contains((int)skin))
            {
                error = $"the skin {skin} is named twice";
                return null;
            }
            skins.Add((int)skin);
        }
        // "0" alone is the reply for an invalid code: a prize must give something.
        if (coins == 0 && skins.Count == 0)
        {
            error = "a prize must give coins or at least one skin";
            return null;
        }
        error = "";
        return string.Join('%', new[] { coins.ToString(CultureInfo.InvariantCulture) }
            .Concat(skins.Select(s => s.ToString(CultureInfo.InvariantCulture))));
    }

    // Plain decimal digits only: no sign, no exponent, no thousands separators.
    private static bool TryField(string field, out long value)
    {
        value = 0;
        var t = field.Trim();
        if (t.Length == 0 || t.Length > 10) return false;
        foreach (char c in t)
            if (c is < '0' or > '9') return false;
        value = long.Parse(t, CultureInfo.InvariantCulture);
        return true;
    }
}
