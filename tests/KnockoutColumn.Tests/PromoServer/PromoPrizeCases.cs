namespace KnockoutColumn.Tests.PromoServer;

/// <summary>
/// Prize texts with the plain form both ends keep, or null where both must refuse them: the server when a
/// code is added, the game when the reply arrives. One table, so the two ends cannot drift apart again.
/// </summary>
public static class PromoPrizeCases
{
    private const string ALL_SKINS = "0%1%2%3%4%5%6%7%8%9%10%11%12%13%14%15%16%17%18%19";

    public static readonly TheoryData<string, string?> All = new()
    {
        { "500", "500" },
        { "0%7", "0%7" },
        { " 1000 % 3 %12 ", "1000%3%12" },
        { "0%0", "0%0" },
        { "2147483647", "2147483647" },
        { "0007", "7" },
        { "00000000000007", "7" },
        { "1%" + ALL_SKINS, "1%" + ALL_SKINS },
        { "0", null }, // the reply for an invalid code
        { "00", null },
        { "", null },
        { " ", null },
        { "%", null },
        { "abc", null },
        { "-5", null },
        { "+5", null },
        { "2147483648", null },
        { "99999999999", null },
        { "1e3", null },
        { "1.5", null },
        { "1,000", null },
        { "5%", null },
        { "100%x", null },
        { "5%20", null },
        { "5%-1", null },
        { "100%7%%8", null },
        { "%3", null },
        { "5;3", null },
        { "٥", null },
        // A skin named twice: a prize written wrongly, not one skin paid twice.
        { "0%3%3", null },
        { "100%7%8%7", null },
        { "5% 3%03", null },
        { "1%" + ALL_SKINS + "%19", null },
        { "1%" + ALL_SKINS + "%0", null },
    };
}
