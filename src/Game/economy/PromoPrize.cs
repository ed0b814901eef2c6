using System.Globalization;

namespace KnockoutColumn.Game.Economy;

/// <summary>
/// A promo server reply read as a prize: field 0 the coins, each further field one skin. Anything the
/// game cannot pay exactly as written is refused whole, so a broken reply never grants half a prize.
/// </summary>
public sealed record PromoPrize(int Coins, IReadOnlyList<int> Skins)
{
    /// <summary>Longer replies are no prize we could show: twenty skins and the coins fit in far less.</summary>
    public const int MAX_REPLY_LENGTH = 512;

    /// <summary>The rows a prize takes: one for coins above zero, one per skin.</summary>
    public int Rows => (Coins > 0 ? 1 : 0) + Skins.Count;

    /// <summary>The prize, or null with the reason it is not one.</summary>
    public static PromoPrize? Parse(string? reply, int maxRows, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(reply)) { reason = "the reply is empty"; return null; }
        if (reply.Length > MAX_REPLY_LENGTH) { reason = $"the reply is {reply.Length} characters long"; return null; }
        var fields = reply.Split('%');
        var values = new int[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            var text = fields[i].Trim();
            // Digits only: a sign, a thousands separator or a fraction is no count of coins or skin number.
            if (text.Length == 0 || !text.All(char.IsAsciiDigit)) { reason = $"field {i} is not a whole number"; return null; }
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
            { reason = $"field {i} is out of range"; return null; }
        }
        var skins = values.Skip(1).ToArray();
        if (skins.FirstOrDefault(s => !UtilsKestrun.IsSkinIndex(s), -1) is var bad and >= 0)
        { reason = string.Create(CultureInfo.InvariantCulture, $"skin {bad} does not exist"); return null; }
        var prize = new PromoPrize(values[0], skins);
        if (prize.Rows == 0) { reason = "the prize is empty"; return null; }
        if (prize.Rows > maxRows) { reason = string.Create(CultureInfo.InvariantCulture, $"the prize has {prize.Rows} items and the popup {maxRows} rows"); return null; }
        return prize;
    }
}
