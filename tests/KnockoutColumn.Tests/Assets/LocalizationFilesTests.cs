/*
 * Checks the English and Spanish text files against each other, against the key names the game
 * code uses and against the glyph lists of three fonts. Apart from the check of the game key list
 * itself, the tests go through Load, which rejects blank or repeated keys and hands over the pairs
 * in file order. Later steps lean on that when they build dictionaries by key or compare key
 * order. The game and screen key lists are literals, so a new game key has to be entered there and
 * at the matching place in both files.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Platform.Purchases;

namespace KnockoutColumn.Tests.Assets;

/// <summary>The two language files: well formed, the same keys, every key the game looks up, drawable with our font.</summary>
public partial class LocalizationFilesTests
{
    // The game's own keys, in declaration order.
    private const string GAME_KEYS =
        "MAIN_MENU_START MAIN_MENU_SKIN MAIN_MENU_STORE MAIN_MENU_EXIT_MESSAGE MAIN_MENU_LEAVE MAIN_MENU_STAY " +
        "MAIN_MENU_COMING_SOON SETTINGS_TITLE SETTINGS_LANGUAGE_LABEL SETTINGS_LANGUAGE_VALUE SETTINGS_LANGUAGE_EN " +
        "SETTINGS_LANGUAGE_ES SETTINGS_LOGIN SETTINGS_LOGOUT SETTINGS_CREDITS STORE_TITLE STORE_POWERUPS STORE_COINS " +
        "STORE_TOP_PICK STORE_BEST_VALUE STORE_BUY_COINS STORE_NOT_ENOUGH_COINS LOCATION_LOADING_TIPS_CHANGE_DIFFICULTY " +
        "GAMEPLAY_CLOSE_CONTINUE GAMEPLAY_CONTINUE_TITLE GAMEPLAY_CONTINUE_ADS GAMEPLAY_GAMEOVER_SCORE_TITLE " +
        "GAMEPLAY_GAMEOVER_CURRENT_SCORE GAMEPLAY_GAMEOVER_HIGHSCORE GAMEPLAY_GAMEOVER_NEW_HIGHSCORE GAMEPLAY_GAMEOVER_RETRY " +
        "GAMEPLAY_GAMEOVER_NEW GAMEPLAY_BUY_COINS GAMEPLAY_NOT_ENOUGH_COINS GAMEPLAY_PLAY GAMEPLAY_PAUSE " +
        "GAMEPLAY_POWERUP_EMPTY GAMEPLAY_NO_ADS_AVAILABLE CREDITS_TITLE CREDITS_CONTENT PROMO_REDEEM_CODE PROMO_REDEEM " +
        "PROMO_CLOSE PROMO_YOU_GET PROMO_ACCEPT PROMO_INVALID_CODE LOADING TERMS_TOS TERMS_DESC TERMS_PRIVACY TERMS_TOU " +
        "TERMS_ACCEPT SKINS_TITLE SKINS_BEST_SCORE SKINS_SELECT CONTINUE_BEST CONTINUE_FREE GAMEOVER_SKIN_BEST " +
        "GAMEOVER_TITLE REWARD_TITLE REWARD_COINS_DESC REWARD_TIP_1 REWARD_TIP_2 REWARD_TIP_3 REWARD_TIP_4 REWARD_BONUS " +
        "COINSHOP_TITLE REWARD_COINS_TITLE REWARD_TIP_TITLE RATE_TITLE RATE_MESSAGE RATE_LOW_RATING_MESSAGE " +
        "RATE_HIGH_RATING_MESSAGE RATE_POSTPONE_BUTTON_LABEL RATE_REFUSE_BUTTON_LABEL RATE_RATE_BUTTON_LABEL " +
        "RATE_CANCEL_BUTTON_LABEL RATE_FEEDBACK_BUTTON_LABEL STORE_NO_CONNECTION";

    // Keys of the desktop screens and stand-ins.
    private const string SCREEN_KEYS =
        "SAVE_FAILED_NOTICE SKIN_FILES_DAMAGED MAIN_MENU_CONTROLS_HINT MAIN_MENU_LEADERBOARDS GAMEPLAY_MENU " +
        "SETTINGS_SOUND_LABEL SETTINGS_LEADERBOARDS SETTINGS_PRIVACY SETTINGS_REDEEM_CODE SETTINGS_FOLLOW_US SETTINGS_MORE_GAMES " +
        "SETTINGS_VERSION SETTINGS_SIGNED_IN_AS SETTINGS_NOT_SIGNED_IN SKINS_BUY SKINS_LOCKED COINSHOP_YOUR_COINS " +
        "COINSHOP_BAG_SMALL COINSHOP_BAG_MEDIUM COINSHOP_BAG_LARGE COINSHOP_PRICE_PENDING SANDBOX_STORE_TITLE " +
        "SANDBOX_STORE_NOTICE SANDBOX_STORE_CONFIRM SANDBOX_STORE_CANCEL SANDBOX_STORE_STARTING ADS_BADGE " +
        "ADS_HOUSE_TITLE ADS_HOUSE_TEXT ADS_CLOSE_IN ADS_REWARD_IN ADS_REWARD_EARNED ADS_SKIP_WARNING ADS_REWARDED_BADGE ADS_BANNER_TEXT " +
        "LEADERBOARDS_TITLE LEADERBOARD_ENEMIES_DEFEATED LEADERBOARD_HIGHSCORE LEADERBOARDS_EMPTY LEADERBOARDS_COLUMN_PLAYER " +
        "LEADERBOARDS_COLUMN_SCORE LEADERBOARDS_COLUMN_DATE COINSHOP_BAG_COINS RATE_FEEDBACK_HINT " +
        "RATE_FEEDBACK_THANKS PROMO_ENTER_CODE";

    // The same text in both languages on purpose: language names in their own language, the price stand-in.
    private static readonly HashSet<string> SameInBoth = ["SETTINGS_LANGUAGE_EN", "SETTINGS_LANGUAGE_ES", "COINSHOP_PRICE_PENDING", "LEADERBOARDS_TAB_LOCAL"];

    /// <summary>
    /// Index 0 is English and index 1 Spanish; the tests that compare the languages pick them by
    /// position.
    /// </summary>
    private static readonly string[] Files = ["Localization_EN.json", "Localization_ES.json"];

    /// <summary>
    /// Both properties are nullable because the deserializer leaves a missing field null, which
    /// Load then reports with the file name. The explicit names are needed because matching is
    /// case-sensitive by default.
    /// </summary>
    private sealed record Item([property: JsonPropertyName("key")] string? Key, [property: JsonPropertyName("value")] string? Value);
    private sealed record Data([property: JsonPropertyName("items")] List<Item>? Items);

    /// <summary>
    /// Returns pairs rather than a dictionary so that file order survives for the order check, and
    /// so that a repeated key is reported by name before a caller's ToDictionary would throw on it.
    /// </summary>
    private static List<(string key, string value)> Load(string file)
    {
        var path = Path.Combine(TestPaths.RepoRoot(), "assets", file);
        var data = JsonSerializer.Deserialize<Data>(File.ReadAllText(path));
        Assert.NotNull(data?.Items);
        Assert.All(data!.Items!, i => Assert.False(string.IsNullOrWhiteSpace(i.Key) || string.IsNullOrWhiteSpace(i.Value), $"{file}: empty key or text"));
        var list = data.Items!.Select(i => (i.Key!, i.Value!)).ToList();
        var twice = list.GroupBy(i => i.Item1).Where(g => g.Count() > 1).Select(g => g.Key).ToArray();
        Assert.True(twice.Length == 0, $"{file}: keys listed twice: {string.Join(", ", twice)}");
        return list;
    }

    [Fact]
    public void The_game_key_list_is_the_whole_set()
    {
        // Each line of the literal but the last ends in a space. Losing one would fuse two names
        // into one, giving 78 distinct entries instead of 79.
        var keys = GAME_KEYS.Split(' ');
        Assert.Equal(79, keys.Distinct().Count());
        Assert.Empty(keys.Intersect(SCREEN_KEYS.Split(' ')));
    }

    [Fact]
    public void Both_files_hold_the_same_keys_in_the_same_order_and_every_key_the_game_uses()
    {
        var en = Load(Files[0]).Select(i => i.key).ToArray();
        var es = Load(Files[1]).Select(i => i.key).ToArray();
        // Compares position by position, so the same keys in another order fail as well. Once it
        // passes, checking the English keys alone covers the Spanish file.
        Assert.Equal(en, es);
        var missing = GAME_KEYS.Split(' ').Concat(SCREEN_KEYS.Split(' ')).Except(en).ToArray();
        Assert.True(missing.Length == 0, "missing keys: " + string.Join(", ", missing));
        // The game's keys come first, in their declaration order.
        Assert.Equal(GAME_KEYS.Split(' '), en.Take(79));
    }

    [Fact]
    public void Every_key_the_localization_manager_declares_is_in_both_files()
    {
        // Reflection finds the constants, so a key newly declared there is checked without editing
        // this test. Only a public string const whose value equals its own name counts:
        // MAIN_MENU_START holding "MAIN_MENU_START" is taken, a const holding anything else is
        // passed over.
        var declared = typeof(LocalizationManager).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && (string?)f.GetRawConstantValue() == f.Name)
            .Select(f => f.Name).ToArray();
        // Guards the filter: were it to match nothing, the missing list below would be empty and
        // the test would pass without checking a key.
        Assert.Contains("MAIN_MENU_START", declared);
        foreach (var file in Files)
        {
            var keys = Load(file).Select(i => i.key).ToHashSet();
            var missing = declared.Where(k => !keys.Contains(k)).ToArray();
            Assert.True(missing.Length == 0, $"{file} lacks: {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void Every_store_product_has_its_title_and_description_in_both_files()
    {
        // The products come from the same assets folder as the texts, so a product added there
        // needs a title and a description in each language.
        var catalogue = StoreCatalogue.Load(new KnockoutColumn.Engine.Data.DataDirectory(Path.Combine(TestPaths.RepoRoot(), "assets")));
        Assert.NotEmpty(catalogue.Products);
        foreach (var file in Files)
        {
            var keys = Load(file).Select(i => i.key).ToHashSet();
            foreach (var p in catalogue.Products)
            {
                Assert.Contains(SandboxStoreSheet.TitleKey(p), keys);
                Assert.Contains(SandboxStoreSheet.TitleKey(p) + "_DESCRIPTION", keys);
            }
        }
    }

    [Theory]
    [InlineData("main")]
    [InlineData("outline")]
    [InlineData("body")]
    public void Every_character_is_in_the_font(string font)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestPaths.RepoRoot(), "assets", "fonts", font + ".json")));
        var glyphs = doc.RootElement.GetProperty("glyphs").EnumerateArray().Select(g => g.GetProperty("c").GetInt32()).ToHashSet();
        foreach (var file in Files)
            foreach (var (key, value) in Load(file))
            {
                // Only the line break is exempt. The raw text is checked, so characters inside
                // markup tags and placeholders need a glyph too, and a character outside the basic
                // plane is looked up as its two surrogate halves.
                var missing = value.Where(c => c != '\n' && !glyphs.Contains(c)).Distinct().ToArray();
                Assert.True(missing.Length == 0, $"{file} {key}: {font} lacks '{new string(missing)}'");
            }
    }

    [Fact]
    public void Markup_is_well_formed_and_placeholders_match_across_languages()
    {
        var en = Load(Files[0]).ToDictionary(i => i.key, i => i.value);
        var es = Load(Files[1]).ToDictionary(i => i.key, i => i.value);
        foreach (var (key, text) in en.Select(kv => (kv.Key, kv.Value)).Concat(es.Select(kv => (kv.Key, kv.Value))))
        {
            // A tag the labels cannot read is drawn as plain text.
            var runs = RichText.Parse(text);
            Assert.DoesNotContain(runs, r => r.Text.Contains('<') || r.Text.Contains('>'));
            Assert.True(runs.All(r => r.Sprite < 0), $"{key}: a language file should not pick inline sprites");
        }
        foreach (var key in en.Keys)
            Assert.True(Placeholders(en[key]).SequenceEqual(Placeholders(es[key])), $"{key}: placeholders differ between languages");
    }

    [Fact]
    public void The_spanish_file_is_translated()
    {
        var en = Load(Files[0]).ToDictionary(i => i.key, i => i.value);
        // Compares exact text, so a single differing character counts as translated. An entry
        // meant to be identical has to be named in SameInBoth.
        var untranslated = Load(Files[1]).Where(i => en[i.key] == i.value && !SameInBoth.Contains(i.key)).Select(i => i.key).ToArray();
        Assert.True(untranslated.Length == 0, "same as English: " + string.Join(", ", untranslated));
        // A Spanish question or exclamation opens with its inverted mark.
        foreach (var (key, value) in Load(Files[1]))
            foreach (System.Text.RegularExpressions.Match m in Sentence().Matches(value))
            {
                // Trim drops the space between sentences: "¡Hola! ¿Listo?" matches as "¡Hola!" and
                // " ¿Listo?". Contains lets the inverted mark stand mid-sentence, as in "Hola,
                // ¿listo?". Text without a closing mark gives no match, and as a match cannot span
                // a line break, both marks have to be on one line.
                var s = m.Value.Trim();
                if (s.EndsWith('?')) Assert.True(s.Contains('¿'), $"{key}: '{s}' lacks ¿");
                if (s.EndsWith('!')) Assert.True(s.Contains('¡'), $"{key}: '{s}' lacks ¡");
            }
    }

    /// <summary>
    /// Sorted, because word order differs between languages: "{0} of {1}" and "{1}: {0}" both give
    /// {0}, {1}. Repeats are kept, so {0} used twice in one language and once in the other counts
    /// as a difference.
    /// </summary>
    private static IEnumerable<string> Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal);

    /// <summary>
    /// Matches a bare index such as {0} or {12}; one with a format part, such as {0:N0}, is not
    /// matched and so not compared.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();

    // A sentence: everything up to and including its closing mark.
    [GeneratedRegex(@"[^.!?\n]*[.!?]")]
    private static partial Regex Sentence();
}
