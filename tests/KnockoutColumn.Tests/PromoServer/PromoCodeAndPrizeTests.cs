/*
 * Checks the text rules of the promo server without starting it: the form codes are stored in, the
 * prizes that are accepted, the key a client is counted under and the hash a request carries. The
 * table in PromoPrizeCases is used twice, against PromoPrize.Parse and through the add command
 * with a temporary SQLite file, so the parser and the command line have to agree on each row.
 */
using System.Net;
using KnockoutColumn.PromoServer;
using KnockoutColumn.Wire;

namespace KnockoutColumn.Tests.PromoServer;

public sealed class PromoCodeAndPrizeTests
{
    /// <summary>
    /// Dashes and spaces are dropped and 16 ASCII letters or digits must remain, so 15 or 17 give
    /// null. The accented, full-width and dotless letters must be refused, not folded into A or I.
    /// </summary>
    [Theory]
    [InlineData("ABCD-EFGH-IJKL-MNOP", "ABCD-EFGH-IJKL-MNOP")]
    [InlineData("abcdefghijklmnop", "ABCD-EFGH-IJKL-MNOP")]
    [InlineData("abcd-efgh-ijkl-mnop", "ABCD-EFGH-IJKL-MNOP")]
    // What the game's regrouping leaves when dashes were typed as well.
    [InlineData("ABCD-EFGH-IJKLM-NOP", "ABCD-EFGH-IJKL-MNOP")]
    [InlineData(" 0123 4567 89ab cdef ", "0123-4567-89AB-CDEF")]
    [InlineData("ABCD-EFGH-IJKL-MNO", null)]
    [InlineData("ABCD-EFGH-IJKL-MNOPQ", null)]
    [InlineData("ABCD_EFGH_IJKL_MNOP", null)]
    [InlineData("ÀBCD-EFGH-IJKL-MNOP", null)]
    [InlineData("ＡBCD-EFGH-IJKL-MNOP", null)]
    [InlineData("ıBCD-EFGH-IJKL-MNOP", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Codes_are_kept_in_the_regrouped_upper_case_form(string? typed, string? stored) =>
        Assert.Equal(stored, PromoCode.Normalize(typed));

    [Theory]
    [MemberData(nameof(PromoPrizeCases.All), MemberType = typeof(PromoPrizeCases))]
    public void A_prize_the_game_can_pay_is_stored_in_its_plain_form_and_one_it_would_refuse_is_not(string given, string? stored)
    {
        var prize = PromoPrize.Parse(given, out var error);
        Assert.Equal(stored, prize?.ToString());
        // An error text comes exactly when there is no prize.
        Assert.Equal(stored == null, error != "");
        if (prize == null) return;
        // The plain form reads back as the same prize.
        var again = PromoPrize.Parse(stored, out _)!;
        Assert.Equal(prize.Coins, again.Coins);
        Assert.Equal(prize.Skins, again.Skins);
    }

    [Theory]
    [MemberData(nameof(PromoPrizeCases.All), MemberType = typeof(PromoPrizeCases))]
    public async Task The_add_command_stores_the_plain_form_or_refuses_the_prize_with_the_reason(string given, string? stored)
    {
        using var folder = new TempFolder("kc-promo-cli-");
        var output = new StringWriter();
        var error = new StringWriter();
        // The lookup answers null for each environment variable, so settings on the machine
        // running the test cannot leak in.
        var exit = await PromoCli.RunAsync(["add", "ABCD-EFGH-IJKL-MNOP", given, "--sqlite", folder.File("codes.db")], output, error, _ => null);
        if (stored == null)
        {
            Assert.Equal(2, exit);
            Assert.Contains("is not a prize: ", error.ToString());
        }
        else Assert.Equal((0, $"Added ABCD-EFGH-IJKL-MNOP: prize {stored}, 1 use."), (exit, output.ToString().Trim()));
    }

    /// <summary>
    /// An IPv4-mapped address counts as its IPv4 address. Two addresses in one /64 share a key, or
    /// a client could get a fresh limit with each address it takes. Loopback stays whole.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("::1", "::1")]
    public void Clients_are_limited_by_address_and_IPv6_clients_by_their_64_bit_network(string address, string key) =>
        Assert.Equal(key, PromoApp.ClientKey(IPAddress.Parse(address)));

    /// <summary>
    /// A fixed digest catches a change that tests calling HashOf on both sides would miss.
    /// </summary>
    [Fact]
    public void The_hash_is_the_md5_of_the_secret_alone_in_lower_case_hex() =>
        Assert.Equal("e99a18c428cb38d5f260853678922e03", PromoApp.HashOf("abc123"));
}
