/*
 * Pins down how the player's settings and progress are stored: key names, defaults, reading rules,
 * limits and when a save follows a write. PlayerPrefsManager is static, so the constructor points
 * the game context at a JournalStore, which notes each change in order and passes it to a memory
 * store. Tests call the manager and then read either the journal, for what was written and saved,
 * or the inner store, for the resulting values. Seeding goes straight to the inner store so that
 * it leaves no journal entry.
 */
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Data;
using static KnockoutColumn.Game.Economy.UtilsKestrun;

namespace KnockoutColumn.Tests.Data;

/// <summary>Records the order of writes and saves over an in-memory store.</summary>
internal sealed class JournalStore : IPreferenceStore
{
    /// <summary>
    /// Exposed so that tests can seed or inspect values without going through the journal.
    /// </summary>
    public readonly MemoryPreferenceStore Inner = new();
    /// <summary>
    /// Integers are noted as key=value and strings with quotes around the value, so the two kinds
    /// of write can be told apart; a save is its own entry, which makes its place in the order
    /// visible.
    /// </summary>
    public readonly List<string> Journal = new();

    public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { Journal.Add($"{key}={value}"); Inner.SetInt(key, value); }
    public void SetString(string key, string value) { Journal.Add($"{key}=\"{value}\""); Inner.SetString(key, value); }
    public bool HasKey(string key) => Inner.HasKey(key);
    public void DeleteKey(string key) { Journal.Add($"delete {key}"); Inner.DeleteKey(key); }
    public void DeleteAll() { Journal.Add("delete all"); Inner.DeleteAll(); }
    public void Save() { Journal.Add("save"); Inner.Save(); }
}

public class PlayerPrefsManagerTests
{
    private readonly JournalStore store = new();

    /// <summary>
    /// xUnit creates the class anew for each test case, so each one starts with an empty store and
    /// journal.
    /// </summary>
    public PlayerPrefsManagerTests() => TestGame.Context(store: store);

    /// <summary>
    /// Each row holds a label for the failure message, the call, and the one journal entry it must
    /// cause. The entries assume an empty store: counters go from 0 to 1, and the skin score lands
    /// under BOXER because nothing is selected. A negative coin count is written as given, and skin
    /// 25, which has no name, uses its number in the key.
    /// </summary>
    public static TheoryData<string, Action, string> Writes => new()
    {
        { "setLang", () => PlayerPrefsManager.setLang(1), "LANGUAGE_KEY=1" },
        { "setAudioEnabled", () => PlayerPrefsManager.setAudioEnabled(false), "AUDIO_TOGGLE_KEY=0" },
        { "setAudioEnabled true", () => PlayerPrefsManager.setAudioEnabled(true), "AUDIO_TOGGLE_KEY=1" },
        { "setPlayerCoins", () => PlayerPrefsManager.setPlayerCoins(-40), "PLAYER_COINS_KEY=-40" },
        { "setGlobalHighscore", () => PlayerPrefsManager.setGlobalHighscore(77), "GLOBAL_HIGHSCORE_KEY=77" },
        { "setSkinHighscore", () => PlayerPrefsManager.setSkinHighscore(12), "BOXER_SKIN_SCORE_KEY=12" },
        { "setSelectedSkin", () => PlayerPrefsManager.setSelectedSkin(14), "SELECTED_SKIN_KEY=14" },
        { "unlockSkin", () => PlayerPrefsManager.unlockSkin(14, 1), "DARK_ELF_SKIN_UNLOCK_KEY=1" },
        { "unlockSkin TORVA", () => PlayerPrefsManager.unlockSkin(7, 1), "TORVA_SKIN_UNLOCK_KEY=1" },
        { "unlockSkin 25", () => PlayerPrefsManager.unlockSkin(25, 1), "25_SKIN_UNLOCK_KEY=1" },
        { "setInitialLangSelected", () => PlayerPrefsManager.setInitialLangSelected(1), "INITIAL_LANG_SELECTED=1" },
        { "setAcceptedTerms", () => PlayerPrefsManager.setAcceptedTerms(1), "ACCEPTED_TERMS_KEY=1" },
        { "setAcceptedConsentDialog", () => PlayerPrefsManager.setAcceptedConsentDialog(1), "ACCEPTED_CONSENT_KEY=1" },
        { "setPaidUserStatus", PlayerPrefsManager.setPaidUserStatus, "PAID_USER_KEY=1" },
        { "incrementMatchesPlayed", PlayerPrefsManager.incrementMatchesPlayed, "MATCHES_PLAYED_KEY=1" },
        { "incrementContinuesPurchased", PlayerPrefsManager.incrementContinuesPurchased, "CONTINUES_PURCHASED_KEY=1" },
        { "addDefeatedEnemies", () => PlayerPrefsManager.addDefeatedEnemies(9), "ENEMIES_DEFEATED_KEY=9" },
        { "setCurrentGameOvers", () => PlayerPrefsManager.setCurrentGameOvers(4), "CURRENT_GAMEOVERS_KEY=4" },
        { "setRewardTipIndex", () => PlayerPrefsManager.setRewardTipIndex(3), "REWARD_TIP_INDEX_KEY=3" },
        { "setRewardTypeIndex", () => PlayerPrefsManager.setRewardTypeIndex(2), "REWARD_TYPE_INDEX_KEY=2" },
        { "setOverrideContinue", () => PlayerPrefsManager.setOverrideContinue(true), "OVERRIDE_CONTINUE_KEY=1" },
        { "setOverrideTip", () => PlayerPrefsManager.setOverrideTip(false), "OVERRIDE_TIP_KEY=0" },
        { "RecordPromoCode", () => PlayerPrefsManager.RecordPromoCode("KO-2024"), "PROMO_CODE_KO-2024=1" },
        { "EnsureSaveFileSlot", PlayerPrefsManager.EnsureSaveFileSlot, "SAVE_FILE=\"\"" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Every_setter_writes_its_key_then_saves(string operation, Action write, string expected)
    {
        write();
        // The journal must hold exactly these two entries, so a missing save, a second write or a
        // save made too early fails. A plain sequence comparison is used so the message can name
        // the operation.
        Assert.True(new[] { expected, "save" }.SequenceEqual(store.Journal), $"{operation}: {string.Join(", ", store.Journal)}");
    }

    [Fact]
    public void A_fresh_install_reads_every_default()
    {
        Assert.Equal(0, PlayerPrefsManager.getLang());
        Assert.True(PlayerPrefsManager.getIsAudioEnabled());
        Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());
        Assert.Equal(0, PlayerPrefsManager.getGlobalHighscore());
        Assert.Equal(SKINS.BOXER, PlayerPrefsManager.getSelectedSkin());
        Assert.True(PlayerPrefsManager.isSkinUnlocked(0));
        // Starts at 1 because skin 0 is owned without any stored key.
        for (var s = 1; s < IMPLEMENTED_SKINS; s++) Assert.False(PlayerPrefsManager.isSkinUnlocked(s));
        // Starts at -1, the index that asks for the selected skin's score.
        for (var s = -1; s < IMPLEMENTED_SKINS; s++) Assert.Equal(0, PlayerPrefsManager.getSkinHighscore(s));
        Assert.All(new[]
        {
            PlayerPrefsManager.getInitialLangSelected(), PlayerPrefsManager.getAcceptedTerms(),
            PlayerPrefsManager.getAcceptedConsentDialog(), PlayerPrefsManager.getPaidUserStatus(),
            PlayerPrefsManager.getMatchesPlayed(), PlayerPrefsManager.getContinuesPurchased(),
            PlayerPrefsManager.getDefeatedEnemies(), PlayerPrefsManager.getCurrentGameOvers(),
            PlayerPrefsManager.getRewardTipIndex(), PlayerPrefsManager.getRewardTypeIndex(),
        }, v => Assert.Equal(0, v));
        Assert.False(PlayerPrefsManager.getOverrideContinue());
        Assert.False(PlayerPrefsManager.getOverrideTip());
        Assert.False(PlayerPrefsManager.HasRedeemedPromoCode("ANY"));
        Assert.Empty(store.Journal); // reading never writes
    }

    /// <summary>
    /// Some getters turn the stored number into a bool, where only exactly 1 is true, so 2 and -1
    /// both read as false. The others return the number unchanged, leaving its meaning to the
    /// caller.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(2, false, 2)]
    [InlineData(-1, false, -1)]
    public void Flags_read_by_their_own_rule(int stored, bool oneOnly, int raw)
    {
        foreach (var key in new[] { "AUDIO_TOGGLE_KEY", "OVERRIDE_CONTINUE_KEY", "OVERRIDE_TIP_KEY", "NINJA_SKIN_UNLOCK_KEY", "CODE1",
                     "INITIAL_LANG_SELECTED", "ACCEPTED_TERMS_KEY", "ACCEPTED_CONSENT_KEY", "PAID_USER_KEY" })
            store.Inner.SetInt(key, stored);

        Assert.Equal(oneOnly, PlayerPrefsManager.getIsAudioEnabled());
        Assert.Equal(oneOnly, PlayerPrefsManager.getOverrideContinue());
        Assert.Equal(oneOnly, PlayerPrefsManager.getOverrideTip());
        Assert.Equal(oneOnly, PlayerPrefsManager.isSkinUnlocked((int)SKINS.NINJA));
        Assert.Equal(oneOnly, PlayerPrefsManager.HasRedeemedPromoCode("CODE1"));
        Assert.Equal(raw, PlayerPrefsManager.getInitialLangSelected());
        Assert.Equal(raw, PlayerPrefsManager.getAcceptedTerms());
        Assert.Equal(raw, PlayerPrefsManager.getAcceptedConsentDialog());
        Assert.Equal(raw, PlayerPrefsManager.getPaidUserStatus());
    }

    [Fact]
    public void An_unknown_language_is_refused_with_an_error_line()
    {
        PlayerPrefsManager.setLang(1);
        // Drops the entries of the valid change, so the empty journal below speaks only for the
        // refused one.
        store.Journal.Clear();
        using var log = Log.Capture();
        PlayerPrefsManager.setLang(2);
        Assert.Equal(new[] { "Language 2 is not configured" }, log.Errors);
        Assert.Empty(store.Journal);
        Assert.Equal(1, PlayerPrefsManager.getLang());
    }

    [Fact]
    public void Boxer_is_always_owned_and_other_skins_can_be_locked_again()
    {
        // Locking the boxer has no effect on how it reads, unlike skin 3 below, which can be
        // unlocked and locked again.
        PlayerPrefsManager.unlockSkin(0, 0);
        Assert.True(PlayerPrefsManager.isSkinUnlocked(0));
        PlayerPrefsManager.unlockSkin(3, 1);
        Assert.True(PlayerPrefsManager.isSkinUnlocked(3));
        PlayerPrefsManager.unlockSkin(3, 0);
        Assert.False(PlayerPrefsManager.isSkinUnlocked(3));
        PlayerPrefsManager.unlockSkin(25, 1);
        Assert.True(PlayerPrefsManager.isSkinUnlocked(25));
        Assert.Equal(1, store.Inner.GetInt("25_SKIN_UNLOCK_KEY"));
    }

    [Fact]
    public void Skin_scores_follow_the_selected_skin()
    {
        PlayerPrefsManager.setSelectedSkin(5);
        store.Inner.SetInt("COWBOY_SKIN_SCORE_KEY", 31);
        // With skin 5 selected, -1 resolves to the cowboy and finds the 31 seeded above.
        Assert.Equal(31, PlayerPrefsManager.getSkinHighscore(-1));
        Assert.Equal(SKINS.COWBOY, PlayerPrefsManager.getSelectedSkin());

        PlayerPrefsManager.setSelectedSkin(14);
        PlayerPrefsManager.setSkinHighscore(8);
        Assert.Equal(8, store.Inner.GetInt("DARK_ELF_SKIN_SCORE_KEY"));
        // The score just written went to skin 14, the new selection, so the cowboy's is unchanged.
        Assert.Equal(31, PlayerPrefsManager.getSkinHighscore(5));
    }

    /// <summary>
    /// One value above the catalogue and one below zero. The fallback also steers writes: with 20
    /// stored, a new score goes to the boxer's key rather than to one built from 20.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(-3)]
    public void A_stored_skin_outside_the_catalogue_reads_as_boxer(int stored)
    {
        store.Inner.SetInt("SELECTED_SKIN_KEY", stored);
        Assert.Equal(SKINS.BOXER, PlayerPrefsManager.getSelectedSkin());
        PlayerPrefsManager.setSkinHighscore(4);
        Assert.Equal(4, store.Inner.GetInt("BOXER_SKIN_SCORE_KEY"));
    }

    [Fact]
    public void Counters_add_to_what_is_stored_and_stop_at_the_top()
    {
        PlayerPrefsManager.incrementMatchesPlayed();
        PlayerPrefsManager.incrementMatchesPlayed();
        Assert.Equal(2, PlayerPrefsManager.getMatchesPlayed());
        PlayerPrefsManager.addDefeatedEnemies(30);
        PlayerPrefsManager.addDefeatedEnemies(12);
        Assert.Equal(42, PlayerPrefsManager.getDefeatedEnemies());

        // One below the top, so adding 50 in plain int arithmetic would wrap to a negative count;
        // the sum has to stop at int.MaxValue.
        store.Inner.SetInt("ENEMIES_DEFEATED_KEY", int.MaxValue - 1);
        PlayerPrefsManager.addDefeatedEnemies(50);
        Assert.Equal(int.MaxValue, PlayerPrefsManager.getDefeatedEnemies());
    }

    [Fact]
    public void Paid_purchases_are_noted_unsaved_kept_to_the_newest_hundred_and_any_id_is_known_again()
    {
        PlayerPrefsManager.RecordDeliveredPurchase("txn-1");
        // Unsaved: the coins' save that follows writes both.
        Assert.Equal(new[] { "DELIVERED_PURCHASES_KEY=\"txn-1\"" }, store.Journal);
        Assert.True(PlayerPrefsManager.IsPurchaseDelivered("txn-1"));
        Assert.False(PlayerPrefsManager.IsPurchaseDelivered("txn-2"));
        // An empty id never counts as delivered, even with records present.
        Assert.False(PlayerPrefsManager.IsPurchaseDelivered(""));

        // Ids from outside: long, with line breaks or spaces; each is known again, none spills into another.
        string[] odd = { new('x', 5000), "a\nb", "txn 1", "é" };
        foreach (var id in odd) PlayerPrefsManager.RecordDeliveredPurchase(id);
        Assert.All(odd, id => Assert.True(PlayerPrefsManager.IsPurchaseDelivered(id), id));
        // Ids are kept in one string separated by line breaks, so "a\nb" stored raw would split
        // and make "a" look delivered.
        Assert.False(PlayerPrefsManager.IsPurchaseDelivered("a"));
        // One character shorter than the recorded id: a long id must not be matched by a mere
        // beginning of it.
        Assert.False(PlayerPrefsManager.IsPurchaseDelivered(new('x', 4999)));

        // This many new ids fill the list by themselves, so the five recorded earlier drop out and
        // n-0 becomes the oldest one kept.
        for (var i = 0; i < PlayerPrefsManager.MAX_DELIVERED_PURCHASES; i++) PlayerPrefsManager.RecordDeliveredPurchase($"n-{i}");
        Assert.False(PlayerPrefsManager.IsPurchaseDelivered("txn-1"));
        Assert.True(PlayerPrefsManager.IsPurchaseDelivered("n-0"));
        var value = store.Inner.GetString("DELIVERED_PURCHASES_KEY");
        // One piece per id shows both that the cap holds and that no stored id contains a raw line
        // break.
        Assert.Equal(PlayerPrefsManager.MAX_DELIVERED_PURCHASES, value.Split('\n').Length);
        // The full list has to stay well inside the longest value the file store accepts.
        Assert.True(value.Length < FilePreferenceStore.MaxValueLength / 8);
    }

    [Fact]
    public void Save_slot_is_created_once_and_an_existing_record_is_kept()
    {
        store.Inner.SetString("SAVE_FILE", "record");
        PlayerPrefsManager.EnsureSaveFileSlot();
        Assert.Empty(store.Journal);
        Assert.Equal("record", store.Inner.GetString("SAVE_FILE"));
    }

    [Fact]
    public void Delete_all_brings_back_a_fresh_install()
    {
        PlayerPrefsManager.setPlayerCoins(900);
        PlayerPrefsManager.unlockSkin(4, 1);
        PlayerPrefsManager.setSelectedSkin(4);
        PlayerPrefsManager.setAcceptedTerms(1);
        PlayerPrefsManager.setAudioEnabled(false);
        // Forgets the setup writes, so the journal below shows only what DeleteAll did.
        store.Journal.Clear();

        PlayerPrefsManager.DeleteAll();

        Assert.Equal(new[] { "delete all", "save" }, store.Journal);
        Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());
        Assert.False(PlayerPrefsManager.isSkinUnlocked(4));
        Assert.Equal(SKINS.BOXER, PlayerPrefsManager.getSelectedSkin());
        Assert.Equal(0, PlayerPrefsManager.getAcceptedTerms());
        // Sound reads as on again because its key is gone, not because 1 was written.
        Assert.True(PlayerPrefsManager.getIsAudioEnabled());
    }
}
