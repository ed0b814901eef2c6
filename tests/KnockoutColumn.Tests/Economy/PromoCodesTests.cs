/*
 * Redeems promo codes in a headless main scene, with a fake HTTP client giving the server's
 * answers. Redeem queues the replies, opens the section, enters the code, presses the button and
 * steps until the request is over; the tests then read the popup rows, the wallet, the saved keys,
 * the requested URLs and the log. A prize reply lists the coins first and then skin numbers,
 * separated by "%": "300%7%8" is 300 coins with skins 7 and 8. Tests whose code the entry field
 * would alter call PushCodeToDB directly. Others restart the game on shared saves, or check the
 * parser, the hash and the number format alone.
 */
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Scenes;
using KnockoutColumn.Tests.PromoServer;
using KnockoutColumn.Wire;

namespace KnockoutColumn.Tests.Economy;

public sealed class PromoCodesTests : IDisposable
{
    private const string CODE = "ABCD-EFGH-IJKL-MNOP";
    private readonly HeadlessHost host = HeadlessHost.Create();
    private readonly PromoCodesHandler promo;
    private readonly FakeHttpClient http;

    public PromoCodesTests()
    {
        promo = host.Find<PromoCodesHandler>();
        http = (FakeHttpClient)host.Services.Http;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Only the names of the saved keys. Comparing them before and after shows whether a key was
    /// added or removed; a changed value needs its own check, such as Wallet.
    /// </summary>
    private IReadOnlyCollection<string> Keys => ((KnockoutColumn.Engine.Storage.MemoryPreferenceStore)host.Store).Keys;
    private int Wallet => PlayerPrefsManager.getPlayerCoins();
    /// <summary>
    /// This notice means that a code or a reply was refused. FailureShown is the other outcome: the
    /// request itself failed and the code was not judged.
    /// </summary>
    private bool NoticeShown => promo.txtInvalidCode!.Object.ActiveSelf;
    private bool FailureShown => promo.txtRequestFailed!.Object.ActiveSelf;
    /// <summary>
    /// The rows exist beforehand and are switched on for a prize. Filtering keeps their order, so
    /// the coins, if there are any, come first and the skins follow in the order of the reply.
    /// </summary>
    private LootItem[] ShownRows => promo.lootItems.Where(i => i.Object.ActiveSelf).ToArray();

    /// <summary>
    /// Opens the section (it stays open after a failed try, over the settings row), types the code and presses
    /// REDEEM; steps until the reply is handled.
    /// </summary>
    private void Redeem(string code, params FakeHttpReply[] replies)
    {
        // Replies have to be queued before the button is pressed, because the press sends the
        // request.
        foreach (var r in replies) http.Enqueue(r);
        // The press is refused when the settings are already open, so an open popup is accepted
        // instead; the next line does the same for the section. This lets one test call Redeem
        // several times.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)) || host.Refs.guiHandler.Settings_Popup!.ActiveSelf);
        Assert.True(host.Press(nameof(PromoCodesHandler.GUI_ShowRedeemCodeSection)) || promo.redeemCodeSection!.ActiveSelf);
        promo.redeemCodeText!.Text = code;
        Assert.True(host.Press(nameof(PromoCodesHandler.GUI_CheckPromoCode)));
        // The result is ignored on purpose: a code refused without a request has nothing to wait
        // for, and the tests check the outcome themselves.
        host.StepUntil(() => !promo.IsRequestRunning, 2f);
        host.Step();
    }

    [Fact]
    public void A_coin_prize_shows_one_row_pays_the_coins_and_records_the_code_under_its_own_prefixed_key()
    {
        var before = Wallet;
        Redeem(CODE, FakeHttpReply.Ok("250"));
        var row = Assert.Single(ShownRows);
        Assert.Equal("250", row.quantityLabel!.Text);
        Assert.Same(promo.coinSprite, row.lootImage!.Sprite);
        Assert.Equal(before + 250, Wallet);
        Assert.Equal(before + 250, host.Refs.scoreHandler.getPlayerCoins());
        Assert.True(promo.redeemCodeLootPopup!.ActiveSelf);
        // The record goes under the prefixed key and not under the bare code, so a code spelled
        // like one of the game's own keys cannot overwrite it.
        Assert.Equal(1, host.Store.GetInt("PROMO_CODE_" + CODE, 0));
        Assert.False(host.Store.HasKey(CODE));
        Assert.True(PlayerPrefsManager.HasRedeemedPromoCode(CODE));
    }

    [Fact]
    public void A_small_prize_shows_large_pictures_with_each_skins_name_and_none_for_the_coins()
    {
        Redeem(CODE, FakeHttpReply.Ok("300%7%8"));
        host.Step();
        // Forces a layout pass, so that the rectangles measured below match the rows now shown.
        host.Runtime.GetSystem<KnockoutColumn.Engine.Ui.UiSystem>().LayoutNow();
        var rows = ShownRows;
        // The coin row comes first and has an empty name; skins 7 and 8 follow with their store
        // names.
        Assert.Equal(["", SkinCatalogue.All[7].skinStoreName, SkinCatalogue.All[8].skinStoreName], rows.Select(r => r.nameLabel!.Text).ToArray());
        Assert.All(rows, r => Assert.InRange(r.lootImage!.Rect.H, 200f, 240f));
    }

    [Fact]
    public void The_largest_prize_shrinks_its_rows_to_fit_between_the_title_and_the_button()
    {
        // All the implemented skins together with coins should need exactly LOOT_ROWS rows, which
        // is checked before any position is measured.
        var skins = string.Join("%", Enumerable.Range(0, UtilsKestrun.IMPLEMENTED_SKINS));
        Redeem(CODE, FakeHttpReply.Ok("1000%" + skins));
        host.Step();
        host.Runtime.GetSystem<KnockoutColumn.Engine.Ui.UiSystem>().LayoutNow();
        var rows = ShownRows;
        Assert.Equal(PromoCodesSceneBuilder.LOOT_ROWS, rows.Length);
        // The rows' parent is the space they must share. The check below allows one unit of
        // overshoot on each side for rounding.
        var area = rows[0].Transform.Parent!.Object.GetComponent<KnockoutColumn.Engine.Ui.Widget>()!.Rect;
        foreach (var r in rows)
        {
            var cell = r.Object.GetComponent<KnockoutColumn.Engine.Ui.Widget>()!.Rect;
            Assert.True(cell.X >= area.X - 1 && cell.Right <= area.Right + 1 && cell.Y >= area.Y - 1 && cell.Bottom <= area.Bottom + 1, $"{r.Object.Name} at {cell} outside {area}");
        }
    }

    [Fact]
    public void A_skins_only_prize_shows_both_portraits_owns_both_skins_and_leaves_the_wallet()
    {
        var before = Wallet;
        var selected = PlayerPrefsManager.getSelectedSkin();
        // The leading 0 means no coins, so no coin row is shown and the first row already holds
        // skin 7.
        Redeem(CODE, FakeHttpReply.Ok("0%7%8"));
        var rows = ShownRows;
        Assert.Equal(2, rows.Length);
        Assert.All(rows, r => Assert.Equal("1", r.quantityLabel!.Text));
        Assert.Contains("torva", rows[0].lootImage!.Sprite!.Name, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("rocko", rows[1].lootImage!.Sprite!.Name, StringComparison.OrdinalIgnoreCase);
        Assert.True(PlayerPrefsManager.isSkinUnlocked(7));
        Assert.True(PlayerPrefsManager.isSkinUnlocked(8));
        Assert.Equal(before, Wallet);
        // Winning a skin unlocks it but does not put it on.
        Assert.Equal(selected, PlayerPrefsManager.getSelectedSkin());
        Assert.True(PlayerPrefsManager.HasRedeemedPromoCode(CODE));
    }

    [Fact]
    public void A_large_coin_prize_is_shown_with_a_thousands_separator()
    {
        Redeem(CODE, FakeHttpReply.Ok("12000"));
        Assert.Equal("12,000", Assert.Single(ShownRows).quantityLabel!.Text);
    }

    [Fact]
    public void A_zero_reply_shows_the_invalid_notice_and_stores_nothing()
    {
        var keys = Keys.ToArray();
        // A plain "0" is the server's refusal of the code. It must not be recorded, so the same
        // code can be tried again later.
        Redeem(CODE, FakeHttpReply.Ok("0"));
        Assert.True(NoticeShown);
        Assert.False(promo.redeemCodeLootPopup!.ActiveSelf);
        Assert.Equal(keys, Keys.ToArray());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_code_recorded_earlier_in_either_form_is_refused_at_once_without_a_request(bool legacyBareKey)
    {
        // A value of 1 under the bare code counts as redeemed just as one under the prefixed key
        // does.
        host.Store.SetInt(legacyBareKey ? CODE : "PROMO_CODE_" + CODE, 1);
        // No reply is queued, because the refusal must come from the saves alone; the empty URL
        // list below confirms it.
        Redeem(CODE);
        Assert.True(NoticeShown);
        Assert.Empty(http.RequestedUrls);
    }

    [Fact]
    public void A_redeemed_code_is_refused_the_second_time_and_pays_once()
    {
        var before = Wallet;
        Redeem(CODE, FakeHttpReply.Ok("500%3"));
        promo.GUI_HideLootPopup();
        // A second reply is ready, so a request sent by mistake would be paid and the wallet would
        // show 1000 more than before instead of 500.
        Redeem(CODE, FakeHttpReply.Ok("500%3"));
        Assert.True(NoticeShown);
        Assert.Single(http.RequestedUrls);
        Assert.Equal(before + 500, Wallet);
    }

    [Fact]
    public void A_code_named_like_a_game_key_never_touches_that_key()
    {
        // Sent as it is (the field would drop its underscores); the stored 1 is the selected skin.
        PlayerPrefsManager.setSelectedSkin(1);
        var before = Wallet;
        http.Enqueue(FakeHttpReply.Ok("100"));
        promo.PushCodeToDB("SELECTED_SKIN_KEY");
        host.StepUntil(() => !promo.IsRequestRunning, 2f);
        host.Step();
        // Read as a bare code, this key's stored 1 would look like a redeemed code. One request
        // sent shows that it was not taken for one.
        Assert.Single(http.RequestedUrls);
        Assert.Equal(before + 100, Wallet);
        Assert.Equal(1, (int)PlayerPrefsManager.getSelectedSkin());
        Assert.True(PlayerPrefsManager.HasRedeemedPromoCode("SELECTED_SKIN_KEY"));

        // Recording a code spelled like the coin key must not set the balance to 1.
        PlayerPrefsManager.RecordPromoCode("PLAYER_COINS_KEY");
        Assert.Equal(before + 100, Wallet);
    }

    [Theory]
    [InlineData("PLAYER_COINS_KEY")]
    [InlineData("BOXER_SKIN_UNLOCK_KEY")]
    [InlineData("AUDIO_TOGGLE_KEY")]
    [InlineData("INITIAL_LANG_SELECTED")]
    [InlineData("PROMO_CODE_OTHER")]
    public void A_game_key_holding_one_never_reads_as_a_redeemed_code(string key)
    {
        // 1 is the very value that marks a bare code as redeemed, so only the IsGameKey check can
        // tell these keys from codes.
        host.Store.SetInt(key, 1);
        Assert.False(PlayerPrefsManager.HasRedeemedPromoCode(key));
        Assert.True(PlayerPrefsManager.IsGameKey(key));
        Assert.False(PlayerPrefsManager.IsGameKey(CODE));
    }

    [Fact]
    public void Every_fixed_key_of_the_game_counts_as_a_game_key_so_a_code_spelled_like_it_is_never_read_from_it()
    {
        // Reflection collects the private string constants, so a key added later is checked
        // without editing this test. Templates containing "{" are left out because they are not
        // complete keys, and so is the prefix itself.
        var keys = typeof(PlayerPrefsManager).GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!)
            .Where(k => !k.Contains('{', StringComparison.Ordinal) && k != "PROMO_CODE_").ToArray();
        // Without this check, a reflection filter that matched nothing would let Assert.All pass.
        Assert.NotEmpty(keys);
        Assert.All(keys, k => Assert.True(PlayerPrefsManager.IsGameKey(k), k));
        // Keys built from a skin's name are not constants, so the reflection above cannot find
        // them and one is tried by hand.
        Assert.True(PlayerPrefsManager.IsGameKey(UtilsKestrun.SkinName(7) + "_SKIN_SCORE_KEY"));
    }

    [Fact]
    public void Neither_the_secret_nor_its_hash_reaches_the_log()
    {
        var hash = PromoCodesHandler.Md5Sum(HeadlessServices.FakePromoSecret);
        using var log = Log.Capture();
        // The three replies take the paths of a failed request, an unreadable answer and a paid
        // prize. The plain http address set afterwards adds the path where sending is refused.
        Redeem(CODE, FakeHttpReply.Failure("timeout"));
        Redeem(CODE, FakeHttpReply.Ok("abc"));
        Redeem(CODE, FakeHttpReply.Ok("250"));
        promo.coderUrl = "http://promo.example.org/zorbak/pcoder.php?code={0}&hash={1}";
        promo.PushCodeToDB("OTHER");
        // The two checks below would pass on an empty log, so something must have been logged
        // first.
        Assert.NotEmpty(log.Lines);
        Assert.All(log.Lines, l => Assert.DoesNotContain(hash, l.Text));
        Assert.All(log.Lines, l => Assert.DoesNotContain(HeadlessServices.FakePromoSecret, l.Text));
    }

    /// <summary>
    /// Opens the section without entering a code, for tests that work on the field itself.
    /// </summary>
    private void OpenSection()
    {
        host.Press(nameof(GUI_Handler.GUI_OpenSettings));
        host.Press(nameof(PromoCodesHandler.GUI_ShowRedeemCodeSection));
    }

    /// <summary>
    /// The field drops whatever is not an ASCII letter or digit, turns letters to upper case, keeps
    /// the first sixteen and puts a dash between groups of four, never at the end. "a.b_c d!e%f/g"
    /// leaves seven letters and becomes "ABCD-EFG"; "ÄBCDéF" loses both accented letters and
    /// becomes "BCDF".
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnop", "ABCD-EFGH-IJKL-MNOP")]
    [InlineData("abcd-efghijklmno", "ABCD-EFGH-IJKL-MNO")]
    [InlineData("  abcdefghijklmnop ", "ABCD-EFGH-IJKL-MNOP")]
    [InlineData("abcdefghijklmno", "ABCD-EFGH-IJKL-MNO")]
    [InlineData("abcde", "ABCD-E")]
    [InlineData("ABCD-EFGH-IJKL-MNOPq", "ABCD-EFGH-IJKL-MNOP")]
    [InlineData("ABCD-EFGH-IJKW-ROngcode1234567", "ABCD-EFGH-IJKW-RONG")]
    [InlineData("a.b_c d!e%f/g", "ABCD-EFG")]
    [InlineData("ab--cd--ef", "ABCD-EF")]
    [InlineData("ÄBCDéF", "BCDF")]
    [InlineData("----", "")]
    public void The_code_field_keeps_sixteen_letters_and_digits_regrouped_in_fours_after_any_edit(string typed, string shown)
    {
        OpenSection();
        // Assigning Text goes through the same clean-up as typing, so the value read back can
        // differ from the one set.
        promo.redeemCodeText!.Text = typed;
        Assert.Equal(shown, promo.redeemCodeText.Text);
    }

    [Fact]
    public void Typing_the_code_key_by_key_groups_it_as_it_goes_and_stops_at_sixteen()
    {
        OpenSection();
        var shown = new List<string>();
        foreach (var ch in "abcd-efgh ijklmnopqrs")
        {
            host.Type(ch.ToString());
            host.Step();
            shown.Add(promo.redeemCodeText!.Text);
        }
        // Index 5 is the sixth key, "e". The dash typed before it adds nothing: the one shown
        // comes from the grouping.
        Assert.Equal("ABCD-E", shown[5]);
        Assert.Equal("ABCD-EFGH-IJKL-MNOP", shown[^1]);
        // Erasing goes by the characters too: the dash before a group goes with the group's last one.
        for (var i = 0; i < 5; i++)
        {
            host.Type("\b");
            host.Step();
        }
        // Five erasures take sixteen characters down to eleven, shown as 4 + 4 + 3. A dash never
        // costs a key press of its own.
        Assert.Equal("ABCD-EFGH-IJK", promo.redeemCodeText!.Text);
    }

    /// <summary>
    /// Always hands out the same text, so a paste does not depend on the clipboard of the machine
    /// that runs the tests.
    /// </summary>
    private sealed class FakeClipboard(string text) : KnockoutColumn.Engine.IClipboard
    {
        public string? GetText() => text;
    }

    [Theory]
    [InlineData("ABCD-EFGH-IJKL-MNOP")]
    [InlineData("abcdefghijklmnop")]
    [InlineData(" abcd efgh ijkl mnop\r\n")]
    public void A_code_copied_with_or_without_dashes_pastes_as_the_code(string copied)
    {
        ((KnockoutColumn.Engine.HeadlessPlatform)host.Runtime.Platform).Clipboard = new FakeClipboard(copied);
        OpenSection();
        host.Paste();
        host.Step();
        Assert.Equal(CODE, promo.redeemCodeText!.Text);
    }

    /// <summary>
    /// W and M are among the widest letters, so a code made of them is the hardest to fit on one
    /// line.
    /// </summary>
    [Theory]
    [InlineData("WWWWWWWWWWWWWWWW")]
    [InlineData("ABCD-EFGH-IJKW-ROngcode1234567")]
    [InlineData("MMMM8888WWWW0000")]
    public void The_widest_code_stays_on_one_line_inside_the_field(string typed)
    {
        OpenSection();
        promo.redeemCodeText!.Text = typed;
        // The label is measured only after a step, once the new text has been through a frame.
        host.Step();
        var label = promo.redeemCodeText.TextLabel!;
        Assert.Equal(1, label.LineCount);
        Assert.True(label.TextSize.X <= label.Size.X, $"{label.TextSize.X} wide in a {label.Size.X} box");
        Assert.True(label.TextSize.Y <= label.Size.Y);
    }

    /// <summary>
    /// Some cases sit right at a limit: 2147483648 is one more than an int holds, skin numbers end
    /// at 19, "100%7%%8" has an empty field, and the last reply names skin 0 twice. "00" is not
    /// taken for the server's plain "0" and is reported as an error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("%")]
    [InlineData("abc")]
    [InlineData("100%")]
    [InlineData("100%x")]
    [InlineData("-5")]
    [InlineData("+5")]
    [InlineData("1,000")]
    [InlineData("2147483648")]
    [InlineData("99999999999999999999")]
    [InlineData("0%20")]
    [InlineData("0%-1")]
    [InlineData("100%7%%8")]
    [InlineData("00")]
    [InlineData("1.5")]
    [InlineData("100%0%1%2%3%4%5%6%7%8%9%10%11%12%13%14%15%16%17%18%19%0")]
    public void A_reply_that_is_no_prize_grants_nothing_records_nothing_and_shows_the_notice_with_one_error_line(string reply)
    {
        // Sorted, so that only the set of keys is compared and not the order in which the store
        // lists them.
        var keys = Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        var before = Wallet;
        using var log = Log.Capture();
        Redeem(CODE, FakeHttpReply.Ok(reply));
        Assert.True(NoticeShown);
        Assert.False(promo.redeemCodeLootPopup!.ActiveSelf);
        Assert.Empty(ShownRows);
        Assert.Equal(before, Wallet);
        Assert.Equal(keys, Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray());
        // Exactly one error may begin this way; the predicate leaves other lines out of the count.
        Assert.Single(log.Errors, e => e.StartsWith("Error: the promo server's reply is not a prize", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null plain means that the reply must be refused; otherwise plain holds the prize in normal
    /// form, which the test splits to learn what should be paid.
    /// </summary>
    [Theory]
    [MemberData(nameof(PromoPrizeCases.All), MemberType = typeof(PromoPrizeCases))]
    public void A_reply_the_server_would_store_is_paid_as_written_and_one_it_would_refuse_pays_nothing(string reply, string? plain)
    {
        var before = Wallet;
        Redeem(CODE, FakeHttpReply.Ok(reply));
        Assert.Equal(plain == null, NoticeShown);
        Assert.Equal(plain != null, PlayerPrefsManager.HasRedeemedPromoCode(CODE));
        // A refused reply is treated as the single field 0, so the same checks then expect an
        // unchanged wallet and 0 + 1 - 1 = 0 rows. For "300%7%8" they expect 300 coins and 1 + 3 -
        // 1 = 3 rows.
        var fields = plain?.Split('%').Select(f => int.Parse(f, System.Globalization.CultureInfo.InvariantCulture)).ToArray() ?? [0];
        Assert.Equal(before + fields[0], Wallet);
        Assert.Equal((fields[0] > 0 ? 1 : 0) + fields.Length - 1, ShownRows.Length);
        Assert.All(fields.Skip(1), s => Assert.True(PlayerPrefsManager.isSkinUnlocked(s)));
    }

    [Fact]
    public void A_huge_reply_is_refused_without_logging_its_body()
    {
        using var log = Log.Capture();
        // The reply begins like a prize of 100000 coins and runs on for 100,000 separators, so
        // logging its body would break the limit of 200 characters a line checked below.
        Redeem(CODE, FakeHttpReply.Ok("1" + new string('0', 5) + new string('%', 100_000)));
        Assert.True(NoticeShown);
        Assert.Equal(0, host.Store.GetInt("PROMO_CODE_" + CODE, 0));
        Assert.All(log.Lines, l => Assert.True(l.Text.Length < 200));
    }

    [Fact]
    public void The_full_prize_of_coins_and_all_twenty_skins_fits_the_popup()
    {
        // The largest int as coins and skins 0 to 19 need 1 + 20 = 21 rows.
        var reply = "2147483647%" + string.Join('%', Enumerable.Range(0, 20));
        Redeem(CODE, FakeHttpReply.Ok(reply));
        Assert.Equal(21, ShownRows.Length);
        Assert.Equal("2,147,483,647", ShownRows[0].quantityLabel!.Text);
        Assert.All(Enumerable.Range(0, 20), s => Assert.True(PlayerPrefsManager.isSkinUnlocked(s)));
    }

    [Fact]
    public void Ten_thousand_generated_replies_grant_exactly_what_a_well_formed_prize_says_and_nothing_otherwise()
    {
        // The fixed seed gives the same replies on each run, so a failure can be repeated.
        var random = new Random(20261224);
        var pieces = new[] { "0", "7", "19", "20", "-1", "250", "12000", "2147483647", "2147483648", " 3 ", "", "x", "1e3", "٣", "0x10", "+1", "00" };
        for (var n = 0; n < 10_000; n++)
        {
            // Gives 1 to 24 fields, so replies on both sides of the row limit turn up.
            var count = random.Next(1, 25);
            // About one field in four comes from the awkward pieces; the others are 0 to 24, which
            // includes skin numbers past the last one, 19.
            var fields = Enumerable.Range(0, count).Select(_ => random.Next(4) == 0 ? pieces[random.Next(pieces.Length)] : random.Next(0, 25).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // About one reply in twenty is joined with the wrong separator. With two or more
            // fields it then reads as one field that is not a number.
            var reply = string.Join(random.Next(20) == 0 ? "#" : "%", fields);
            var prize = PromoPrize.Parse(reply, PromoCodesSceneBuilder.LOOT_ROWS, out var reason);
            // The test works out the expected answer on its own from here on. Fields are trimmed
            // first, so " 3 " counts as 3.
            var parts = reply.Split('%').Select(f => f.Trim()).ToArray();
            // The order of the conditions matters: int.Parse runs only after all the fields are
            // known to be ASCII digits within the int range. IsAsciiDigit turns away the piece
            // that is a digit of another script.
            var wellFormed = parts.All(f => f.Length > 0 && f.All(char.IsAsciiDigit) && long.TryParse(f, out var v) && v <= int.MaxValue)
                && parts.Skip(1).All(f => int.Parse(f, System.Globalization.CultureInfo.InvariantCulture) < 20)
                && parts.Skip(1).Select(f => int.Parse(f, System.Globalization.CultureInfo.InvariantCulture)).Distinct().Count() == parts.Length - 1;
            if (!wellFormed) { Assert.Null(prize); Assert.NotEqual("", reason); continue; }
            var coins = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            var rows = (coins > 0 ? 1 : 0) + parts.Length - 1;
            // A reply can be well formed and still be no prize: "0" alone gives no row, and too
            // many skins give more rows than the popup has.
            if (rows == 0 || rows > PromoCodesSceneBuilder.LOOT_ROWS) { Assert.Null(prize); continue; }
            Assert.NotNull(prize);
            Assert.Equal(coins, prize.Coins);
            Assert.Equal(parts.Skip(1).Select(f => int.Parse(f, System.Globalization.CultureInfo.InvariantCulture)), prize.Skins);
        }
    }

    [Fact]
    public void The_code_goes_into_the_query_percent_encoded_with_the_hash_of_the_secret()
    {
        // Straight to the request: the field would keep only the letters.
        http.Enqueue(FakeHttpReply.Ok("0"));
        promo.PushCodeToDB("A B&C=D/é");
        host.StepUntil(() => !promo.IsRequestRunning, 2f);
        var url = Assert.Single(http.RequestedUrls);
        // The id differs from one redemption to the next, so it is taken from the URL itself, and
        // RequestId checks its shape. The rest is fixed: a space becomes %20, "&" and "=" are
        // encoded so that they cannot end the parameter, and "é" becomes its two UTF-8 bytes.
        Assert.Equal(HeadlessServices.FakePromoUrl + "/zorbak/pcoder.php?code=A%20B%26C%3DD%2F%C3%A9&hash=" + PromoCodesHandler.Md5Sum(HeadlessServices.FakePromoSecret)
            + "&request=" + RequestId(url), url);
        Assert.DoesNotContain(HeadlessServices.FakePromoSecret, url);
    }

    /// <summary>The request id a URL carries: 32 hex digits.</summary>
    private static string RequestId(string url)
    {
        // The pattern is anchored at the end, so the id must be the last parameter, in lower-case
        // hex.
        var m = System.Text.RegularExpressions.Regex.Match(url, "[?&]request=([0-9a-f]{32})$");
        Assert.True(m.Success, url);
        return m.Groups[1].Value;
    }

    [Fact]
    public void A_code_whose_answer_never_came_is_asked_again_with_the_same_request_id_and_paid_once()
    {
        // A timeout leaves it open whether the server has paid out the code, so the redemption
        // stays pending together with its id.
        Redeem(CODE, FakeHttpReply.Timeout());
        Assert.Single(PlayerPrefsManager.PendingPromoRedemptions());
        Redeem(CODE, FakeHttpReply.Ok("250"));
        Assert.Equal(250, Wallet);
        Assert.Empty(PlayerPrefsManager.PendingPromoRedemptions());
        promo.GUI_HideLootPopup();
        // Another code is another redemption; its "0" ends it too.
        Redeem("QRST-UVWX-YZ01-2345", FakeHttpReply.Ok("0"));
        Assert.Empty(PlayerPrefsManager.PendingPromoRedemptions());

        var ids = http.RequestedUrls.Select(RequestId).ToArray();
        // The retry repeats the id of the first request, which marks both as one redemption; a
        // different code gets an id of its own.
        Assert.Equal(ids[0], ids[1]);
        Assert.NotEqual(ids[0], ids[2]);
    }

    [Fact]
    public void A_code_sent_just_before_the_game_stopped_is_asked_again_at_the_next_start_and_paid_once()
    {
        // The saves as the stopped game left them: the request went out, its answer was never read.
        var saves = new KnockoutColumn.Engine.Storage.MemoryPreferenceStore();
        string sent;
        // The first game ends with its request still pending. Only the saves outlive it, so
        // whatever the next start needs must already have been written when the request went out.
        using (var first = HeadlessHost.Create(store: saves))
        {
            var firstHttp = (FakeHttpClient)first.Services.Http;
            firstHttp.Enqueue(FakeHttpReply.Pending());
            first.Find<PromoCodesHandler>().PushCodeToDB(CODE);
            sent = Assert.Single(firstHttp.RequestedUrls);
        }

        // The first pass has to finish the redemption and the second has to find nothing left to
        // do, although a reply is queued for it as well.
        for (var start = 0; start < 2; start++)
        {
            // The main scene is held back so that the reply is queued before the game asks again
            // during start-up.
            using var next = HeadlessHost.Create(store: saves, loadMainScene: false);
            var nextHttp = (FakeHttpClient)next.Services.Http;
            nextHttp.Enqueue(FakeHttpReply.Ok("1000%3"));
            Assert.True(next.StepUntil(() => next.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));
            next.Step(5);
            // Asked once, with the same id, at the first start only.
            Assert.Equal(start == 0 ? [sent] : [], nextHttp.RequestedUrls);
            // The same 1000 is expected after both starts, so a second payment would show up as
            // 2000.
            Assert.Equal(1000, PlayerPrefsManager.getPlayerCoins());
            Assert.True(PlayerPrefsManager.isSkinUnlocked(3));
            Assert.True(PlayerPrefsManager.HasRedeemedPromoCode(CODE));
            Assert.Empty(PlayerPrefsManager.PendingPromoRedemptions());
            // The popup belongs to the start that paid; the next one must open without it.
            Assert.Equal(start == 0, next.Find<PromoCodesHandler>().redeemCodeLootPopup!.ActiveSelf);
        }
    }

    /// <summary>
    /// https may go to any host, plain http only to the loopback names and addresses. An address on
    /// a private network still counts as another machine, and other schemes are refused.
    /// </summary>
    [Theory]
    [InlineData("http://promo.example.org/zorbak/pcoder.php?code={0}&hash={1}", false)]
    [InlineData("http://10.0.0.2:5080/zorbak/pcoder.php?code={0}&hash={1}", false)]
    [InlineData("ftp://promo.example.org/zorbak/pcoder.php?code={0}&hash={1}", false)]
    [InlineData("http://127.0.0.1:5080/zorbak/pcoder.php?code={0}&hash={1}", true)]
    [InlineData("http://[::1]:5080/zorbak/pcoder.php?code={0}&hash={1}", true)]
    [InlineData("http://localhost:5080/zorbak/pcoder.php?code={0}&hash={1}", true)]
    [InlineData("https://promo.example.org/zorbak/pcoder.php?code={0}&hash={1}", true)]
    public void Plain_http_is_sent_only_to_this_machine(string template, bool sent)
    {
        promo.coderUrl = template;
        using var log = Log.Capture();
        Redeem(CODE, FakeHttpReply.Ok("0"));
        Assert.Equal(sent ? 1 : 0, http.RequestedUrls.Count);
        if (!sent)
        {
            var line = Assert.Single(log.Errors);
            Assert.DoesNotContain(PromoCodesHandler.Md5Sum(HeadlessServices.FakePromoSecret), line);
            // The code was never judged, so the player must not be told that it is invalid.
            Assert.False(NoticeShown);
        }
    }

    [Fact]
    public void A_second_press_while_a_request_runs_sends_nothing()
    {
        // The reply is held back for 30 polls, which keeps the request running while the button is
        // pressed again.
        http.Enqueue(FakeHttpReply.Ok("300", afterPolls: 30));
        host.Press(nameof(GUI_Handler.GUI_OpenSettings));
        host.Press(nameof(PromoCodesHandler.GUI_ShowRedeemCodeSection));
        promo.redeemCodeText!.Text = CODE;
        var before = Wallet;
        host.Press(nameof(PromoCodesHandler.GUI_CheckPromoCode));
        Assert.True(promo.IsRequestRunning);
        host.Press(nameof(PromoCodesHandler.GUI_CheckPromoCode));
        // Calling the method directly passes by the button, so the guard against a second request
        // must lie in the method too.
        promo.PushCodeToDB(CODE);
        Assert.Single(http.RequestedUrls);
        host.StepUntil(() => !promo.IsRequestRunning, 3f);
        Assert.Equal(before + 300, Wallet);
    }

    [Theory]
    [InlineData("timeout")]
    [InlineData("HTTP 429 Too Many Requests")]
    [InlineData("Connection refused (127.0.0.1:9)")]
    public void A_failed_request_logs_one_error_line_tells_the_player_and_leaves_the_code_unredeemed(string error)
    {
        using var log = Log.Capture();
        Redeem(CODE, FakeHttpReply.Failure(error));
        // The whole list is compared: one line, with the client's error text after the prefix.
        Assert.Equal(["Error: " + error], log.Errors);
        Assert.False(NoticeShown);
        Assert.True(FailureShown);
        // The code stays in the field after a failure, so the player can press again without
        // retyping it.
        Assert.Equal(CODE, promo.redeemCodeText!.Text);
        Assert.False(PlayerPrefsManager.HasRedeemedPromoCode(CODE));
        // It can be tried again; the message goes with the next press.
        Redeem(CODE, FakeHttpReply.Ok("10"));
        Assert.False(FailureShown);
        Assert.True(PlayerPrefsManager.HasRedeemedPromoCode(CODE));
    }

    [Theory]
    [InlineData("EN", "could not be checked")]
    [InlineData("ES", "No se pudo comprobar")]
    public void The_failure_message_is_in_the_players_language(string language, string expected)
    {
        // The game starts in English, so one press of the language button is enough to reach
        // Spanish.
        if (language == "ES")
        {
            host.Press(nameof(GUI_Handler.GUI_OpenSettings));
            Assert.True(host.Press(nameof(GUI_Handler.GUI_ToggleLanguage)));
        }
        Redeem(CODE, FakeHttpReply.Failure("timeout"));
        Assert.True(FailureShown);
        Assert.Contains(expected, promo.txtRequestFailed!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_secret_the_section_says_codes_are_unavailable_and_sends_nothing()
    {
        promo.secretKey = "";
        http.Enqueue(FakeHttpReply.Ok("250"));
        host.Press(nameof(GUI_Handler.GUI_OpenSettings));
        Assert.True(host.Press(nameof(PromoCodesHandler.GUI_ShowRedeemCodeSection)));
        Assert.False(host.Press(nameof(PromoCodesHandler.GUI_CheckPromoCode)));
        // The button cannot be pressed, so the handler is called directly to show that it sends
        // nothing even then.
        promo.GUI_CheckPromoCode();
        Assert.True(promo.txtUnavailable!.ActiveSelf);
        Assert.False(promo.codeEntry!.ActiveSelf);
        Assert.Empty(http.RequestedUrls);
        Assert.Contains("not available", host.Find<PromoCodesHandler>().txtUnavailable!.GetComponent<KnockoutColumn.Engine.Ui.Label>()!.Text);
    }

    [Fact]
    public void Closing_the_popup_closes_the_section_and_hides_every_row()
    {
        Redeem(CODE, FakeHttpReply.Ok("250%1"));
        host.Press(nameof(PromoCodesHandler.GUI_HideLootPopup));
        Assert.False(promo.redeemCodeLootPopup!.ActiveSelf);
        Assert.False(promo.redeemCodeSection!.ActiveSelf);
        Assert.Empty(ShownRows);
        // The field is emptied too, so the section does not open next time with a code already
        // used.
        Assert.Equal("", promo.redeemCodeText!.Text);
    }

    [Fact]
    public void Esc_closes_the_popup_with_the_section_then_the_section_alone_before_the_settings()
    {
        Redeem(CODE, FakeHttpReply.Ok("250"));
        // One Escape closes the popup and the section beneath it together, but leaves the settings
        // open. The second Escape finds only the section and closes that.
        host.ReleaseKey(KnockoutColumn.Engine.Key.Escape);
        host.Step();
        Assert.False(promo.redeemCodeLootPopup!.ActiveSelf);
        Assert.False(promo.redeemCodeSection!.ActiveSelf);
        Assert.True(host.Refs.guiHandler.Settings_Popup!.ActiveSelf);

        host.Press(nameof(PromoCodesHandler.GUI_ShowRedeemCodeSection));
        host.ReleaseKey(KnockoutColumn.Engine.Key.Escape);
        host.Step();
        Assert.False(promo.redeemCodeSection.ActiveSelf);
        Assert.True(host.Refs.guiHandler.Settings_Popup.ActiveSelf);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Md5Sum_is_the_lower_case_hex_digest_of_the_utf8_text(string text, string digest) =>
        Assert.Equal(digest, PromoCodesHandler.Md5Sum(text));

    /// <summary>
    /// The quantity arrives as text. Three digits stay as they are, four get their first comma, and
    /// the last case is the largest coin count a prize can hold.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1,000")]
    [InlineData("10000", "10,000")]
    [InlineData("1234567", "1,234,567")]
    [InlineData("2147483647", "2,147,483,647")]
    public void FormatQuantity_groups_digits_by_threes_from_a_thousand(string quantity, string shown) =>
        Assert.Equal(shown, LootItem.formatQuantity(quantity));
}
