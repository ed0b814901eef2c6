/*
 * Checks RichText.Parse by turning the runs it returns into one compact string and comparing that
 * with a literal. The table of cases covers nested and unclosed tags, links, sprites and line
 * breaks, and then markup that has to come back as typed. Two further tests cover a sprite index
 * beyond the set and input so broken that only a non-null result is asked for.
 */
using System.Globalization;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Tests.Engine.Ui;

public class RichTextTests
{
    /// <summary>
    /// Runs are joined with "|", so an expected string also fixes where one run ends and the next
    /// begins. Styles go in brackets in the fixed order bold, colour, size, link, whatever the
    /// nesting order in the markup.
    /// </summary>
    private static string Describe(IReadOnlyList<RichRun> runs) => string.Join("|", runs.Select(r =>
    {
        var style = new List<string>();
        if (r.Bold) style.Add("b");
        // Channels are fractions of one, so each is scaled by 255 and rounded: 0x80 is 128/255 and
        // prints as 80 again.
        if (r.Color is { } c) style.Add("#" + string.Concat(new[] { c.R, c.G, c.B, c.A }.Select(v => ((int)MathF.Round(v * 255)).ToString("X2", CultureInfo.InvariantCulture))));
        if (r.Size > 0) style.Add("size " + r.Size.ToString(CultureInfo.InvariantCulture));
        // A negative Size carries a relative size: size=50% arrives as -0.5 and prints as 50%.
        if (r.Size < 0) style.Add("size " + (-r.Size * 100).ToString(CultureInfo.InvariantCulture) + "%");
        if (r.Link != null) style.Add("a " + r.Link);
        var body = r.Sprite >= 0 ? "{sprite " + r.Sprite + "}" : r.Text;
        return style.Count == 0 ? body : "[" + string.Join(" ", style) + "]" + body;
    }));

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("<b>bold</b> rest", "[b]bold| rest")]
    [InlineData("<B>caps</B>", "[b]caps")]
    [InlineData("<color=#ff0000>red</color>", "[#FF0000FF]red")]
    [InlineData("<color=#00ff0080>half</color>", "[#00FF0080]half")]
    [InlineData("<b><color=#ff0000>a</color>b</b>c", "[b #FF0000FF]a|[b]b|c")]
    [InlineData("<color=#ff0000>x<color=#0000ff>y</color>z</color>", "[#FF0000FF]x|[#0000FFFF]y|[#FF0000FF]z")]
    [InlineData("<b>never closed", "[b]never closed")]
    [InlineData("<size=20>big</size>n", "[size 20]big|n")]
    [InlineData("<size=50%>half</size>", "[size 50%]half")]
    [InlineData("<sprite=2> coins", "{sprite 2}| coins")]
    [InlineData("<sprite index=1>", "{sprite 1}")]
    [InlineData("<a href=\"https://e.x/p\">policy</a> after", "[a https://e.x/p]policy| after")]
    [InlineData("<a href='u'>single</a>", "[a u]single")]
    [InlineData("<color=#ff0000><a href=\"u\">l</a>r</color>", "[a u]l|[#FF0000FF]r")]
    [InlineData("<a href=\"u\"><color=#00ff00>g</color></a>", "[#00FF00FF a u]g")]
    [InlineData("x<br>y", "x\ny")]
    // Malformed or unknown markup stays as typed.
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("x<b", "x<b")]
    [InlineData("</b>x", "</b>x")]
    [InlineData("</color>x", "</color>x")]
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#ff00>x", "<color=#ff00>x")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<sprite=x>", "<sprite=x>")]
    [InlineData("<a href=\"open>x", "<a href=\"open>x")]
    [InlineData("<<b>x</b>", "<|[b]x")]
    [InlineData("<>", "<>")]
    public void Parses_markup_into_styled_runs(string markup, string expected)
    {
        // With three sprites the valid indexes are 0 to 2, so the sprite=2 row tests the last one.
        Assert.Equal(expected, Describe(RichText.Parse(markup, spriteCount: 3)));
    }

    [Fact]
    public void Sprite_index_outside_the_set_draws_nothing_instead_of_markup()
    {
        // Index 9 is well formed but out of range, so the tag is swallowed, unlike sprite=x, which
        // stays as text.
        Assert.Equal("ab", Describe(RichText.Parse("a<sprite=9>b", spriteCount: 3)));
    }

    [Theory]
    [InlineData("<")]
    [InlineData("<<<<")]
    [InlineData("<a href=>")]
    [InlineData("<color=#>")]
    [InlineData("<size=99999999>")]
    [InlineData("\ud800 lone surrogate")]
    [InlineData("</a></a></size></color></b>")]
    public void Never_throws_on_broken_input(string markup)
    {
        var runs = RichText.Parse(markup);
        Assert.NotNull(runs);
    }
}
