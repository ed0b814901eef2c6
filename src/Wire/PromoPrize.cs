using System.Globalization;

namespace KnockoutColumn.Wire;

/// <summary>
/// The promo server's reply, read and written alike by the game and the server: "0" for a code that is
/// not valid, otherwise a prize "COINS%SKIN%SKIN..." (field 0 the coins, each further field one skin to
/// unlock). Anything that is not exactly such a prize is refused whole, at both ends: the server never
/// stores a prize the game would refuse, and a broken reply never grants half a prize.
/// </summary>
public sealed record PromoPrize(int Coins, IReadOnlyList<int> Skins)
{
    /// <summary>The whole reply for a code that is not valid (unknown, used up or revoked).</summary>
    public const string INVALID_CODE = "0";

    public const char SEPARATOR = '%';

    /// <summary>The skins a prize may name, 0 to SKIN_COUNT - 1: the game's whole catalogue.</summary>
    public const int SKIN_COUNT = 20;

    /// <summary>The rows the largest prize takes: the coins and every skin once.</summary>
    public const int MAX_ROWS = 1 + SKIN_COUNT;

    /// <summary>Longer replies are no prize: the coins and all twenty skins fit in far less.</summary>
    public const int MAX_REPLY_LENGTH = 512;

    /// <summary>The rows a prize takes: one for coins above zero, one per skin.</summary>
    public int Rows => (Coins > 0 ? 1 : 0) + Skins.Count;

    /// <summary>True for the reply that says the code is not valid.</summary>
    public static bool IsInvalidCode(string reply) => reply.Trim() == INVALID_CODE;

    /// <summary>The prize, or null with the reason it is not one.</summary>
    public static PromoPrize? Parse(string? text, out string reason) => Parse(text, MAX_ROWS, out reason);

    /// <summary>The prize if it also fits <paramref name="maxRows"/> rows, or null with the reason it is not one.</summary>
    public static PromoPrize? Parse(string? text, int maxRows, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(text)) { reason = "the prize is empty"; return null; }
        if (text.Length > MAX_REPLY_LENGTH) { reason = Invariant($"the prize is {text.Length} characters long"); return null; }
        var fields = text.Split(SEPARATOR);
        if (fields.Length > MAX_ROWS) { reason = Invariant($"a prize has at most {SKIN_COUNT} skins"); return null; }
        var values = new int[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i].Trim();
            // Digits only: a sign, a thousands separator, an exponent or a fraction is no count of coins or skin number.
            if (field.Length == 0 || !field.All(char.IsAsciiDigit) || !int.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
            {
                reason = i == 0
                    ? Invariant($"the coins \"{field}\" are not a whole number from 0 to {int.MaxValue}")
                    : Invariant($"the skin \"{field}\" is not a number from 0 to {SKIN_COUNT - 1}");
                return null;
            }
        }
        var skins = values[1..];
        for (var i = 0; i < skins.Length; i++)
        {
            if (skins[i] >= SKIN_COUNT) { reason = Invariant($"the skin \"{skins[i]}\" is not a number from 0 to {SKIN_COUNT - 1}"); return null; }
            // One row and one unlock per skin: a skin named twice is a prize written wrongly, not a bigger one.
            if (Array.IndexOf(skins, skins[i], 0, i) >= 0) { reason = Invariant($"the skin {skins[i]} is named twice"); return null; }
        }
        var prize = new PromoPrize(values[0], skins);
        // "0" alone is the reply for an invalid code: a prize must give something.
        if (prize.Rows == 0) { reason = "a prize must give coins or at least one skin"; return null; }
        if (prize.Rows > maxRows) { reason = Invariant($"the prize has {prize.Rows} items and the popup {maxRows} rows"); return null; }
        return prize;
    }

    /// <summary>The reply text in its plain form: no blanks, no leading zeros ("1000%3%12").</summary>
    public override string ToString() =>
        string.Join(SEPARATOR, Skins.Prepend(Coins).Select(v => v.ToString(CultureInfo.InvariantCulture)));

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
