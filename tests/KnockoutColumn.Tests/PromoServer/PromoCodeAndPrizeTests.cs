/*
 * Fixes the text rules of the promo server without a database or a running server: how codes and
 * prizes are normalised or refused, which key a client is limited by, and how the request hash is
 * formed. Each test passes plain values to one static method and compares the result.
 */
using System.Net;
using KnockoutColumn.PromoServer;

namespace KnockoutColumn.Tests.PromoServer;

public sealed class PromoCodeAndPrizeTests
{
    /// <summary>
    /// Spaces and dashes are dropped wherever they stand; what is left must be 16 ASCII letters or
    /// digits, which are upper-cased and grouped in fours. So IJKLM-NOP comes out as IJKL-MNOP. The
    /// ı is listed because its Unicode capital is the plain I: upper-casing must not let it in.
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

    /// <summary>
    /// A prize is an amount up to 2147483647, then optionally different numbers from 0 to 19, each
    /// after a percent sign. Spaces and leading zeros go. An amount of 0 is accepted only when a
    /// number follows, as in 0%7.
    /// </summary>
    [Theory]
    [InlineData("500", "500")]
    [InlineData("0%7", "0%7")]
    [InlineData(" 1000 % 3 %12 ", "1000%3%12")]
    [InlineData("0%0", "0%0")]
    [InlineData("2147483647", "2147483647")]
    [InlineData("0007", "7")]
    [InlineData("1%0%1%2%3%4%5%6%7%8%9%10%11%12%13%14%15%16%17%18%19", "1%0%1%2%3%4%5%6%7%8%9%10%11%12%13%14%15%16%17%18%19")]
    public void A_prize_the_game_can_pay_is_stored_in_its_plain_form(string given, string stored)
    {
        Assert.Equal(stored, Prize.Parse(given, out var error));
        Assert.Equal("", error);
    }

    /// <summary>
    /// Refusal means null together with a non-empty error. Among the cases, 5%20 is out of range,
    /// 5%3%3 repeats a number, 2147483648 is one above the largest int, and ٥ is a digit in Unicode
    /// but not in ASCII.
    /// </summary>
    [Theory]
    [InlineData("0")] // the reply for an invalid code
    [InlineData("")]
    [InlineData("-5")]
    [InlineData("+5")]
    [InlineData("2147483648")]
    [InlineData("99999999999")]
    [InlineData("1e3")]
    [InlineData("1,000")]
    [InlineData("5%")]
    [InlineData("5%20")]
    [InlineData("5%-1")]
    [InlineData("5%3%3")]
    [InlineData("%3")]
    [InlineData("5;3")]
    [InlineData("٥")]
    [InlineData("1%0%1%2%3%4%5%6%7%8%9%10%11%12%13%14%15%16%17%18%19%19")]
    public void A_prize_the_game_would_refuse_is_not_stored(string given)
    {
        Assert.Null(Prize.Parse(given, out var error));
        Assert.NotEqual("", error);
    }

    /// <summary>
    /// An IPv4 address wrapped in IPv6 must give the same key as the plain one, or a client would
    /// have two allowances. Both 2001:db8:1:2 addresses share a key because only the first 64 bits
    /// count, while the loopback address stays whole.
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
    /// The promo code plays no part in the hash, so requests for different codes carry the same
    /// value.
    /// </summary>
    [Fact]
    public void The_hash_is_the_md5_of_the_secret_alone_in_lower_case_hex() =>
        Assert.Equal("e99a18c428cb38d5f260853678922e03", PromoApp.HashOf("abc123"));
}
