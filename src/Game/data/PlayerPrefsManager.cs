using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Hosting;
using static KnockoutColumn.Game.Economy.UtilsKestrun;

#pragma warning disable RS0030 // A static facade: the preferences facade reads the ambient game.

namespace KnockoutColumn.Game.Data;

/// <summary>
/// Every lasting value of the player goes through here. Nothing is cached: each getter reads the
/// store and each setter writes to it and asks it to save. The game's store writes behind: a frame's
/// saves become one write at the end of the frame, on a background writer, and a match pause, a focus
/// loss and quitting put everything on disk before going on. A crash can lose what is not on disk yet:
/// the writes of the frame it happens in and any snapshot the writer has not finished.
/// </summary>
public static class PlayerPrefsManager
{
    // Key strings are stored data: each constant's value is its own name.
    private const string LANGUAGE_KEY = "LANGUAGE_KEY";
    private const string AUDIO_TOGGLE_KEY = "AUDIO_TOGGLE_KEY";
    private const string PLAYER_COINS_KEY = "PLAYER_COINS_KEY";
    private const string GLOBAL_HIGHSCORE_KEY = "GLOBAL_HIGHSCORE_KEY";
    private const string SKIN_SCORE_KEY_TEMPLATE = "{0}_SKIN_SCORE_KEY";
    private const string SKIN_UNLOCK_KEY_TEMPLATE = "{0}_SKIN_UNLOCK_KEY";
    private const string SELECTED_SKIN_KEY = "SELECTED_SKIN_KEY";
    private const string INITIAL_LANG_SELECTED = "INITIAL_LANG_SELECTED";
    private const string ACCEPTED_TERMS_KEY = "ACCEPTED_TERMS_KEY";
    private const string ACCEPTED_CONSENT_KEY = "ACCEPTED_CONSENT_KEY";
    private const string PAID_USER_KEY = "PAID_USER_KEY";
    private const string MATCHES_PLAYED_KEY = "MATCHES_PLAYED_KEY";
    private const string CONTINUES_PURCHASED_KEY = "CONTINUES_PURCHASED_KEY";
    private const string ENEMIES_DEFEATED_KEY = "ENEMIES_DEFEATED_KEY";
    private const string CURRENT_GAMEOVERS_KEY = "CURRENT_GAMEOVERS_KEY";
    private const string REWARD_TIP_INDEX_KEY = "REWARD_TIP_INDEX_KEY";
    private const string REWARD_TYPE_INDEX_KEY = "REWARD_TYPE_INDEX_KEY";
    private const string OVERRIDE_CONTINUE_KEY = "OVERRIDE_CONTINUE_KEY";
    private const string OVERRIDE_TIP_KEY = "OVERRIDE_TIP_KEY";
    private const string SAVE_FILE = "SAVE_FILE";
    // Our own desktop keys: the two volume sliders of the settings pop-up, in percent.
    private const string MUSIC_VOLUME_KEY = "MUSIC_VOLUME_KEY";
    private const string EFFECTS_VOLUME_KEY = "EFFECTS_VOLUME_KEY";
    // Our own desktop key: the window's frame-rate cap (0 for none); absent, the window keeps to the display's rate.
    private const string FRAME_RATE_CAP_KEY = "FRAME_RATE_CAP_KEY";
    // Our own desktop keys: the two assists of the settings, 1 on, 0 off (the default).
    private const string COLOUR_BLIND_ASSIST_KEY = "COLOUR_BLIND_ASSIST_KEY";
    private const string REDUCED_MOTION_KEY = "REDUCED_MOTION_KEY";

    /// <summary>Languages that may be stored: EN = 0, ES = 1.</summary>
    private const int LANGUAGE_COUNT = 2;

    /// <summary>The store of the game running on this thread: a file in the user data folder, in memory in tests.</summary>
    public static IPreferenceStore Store => GameContext.Require().Store;

    // ---- language ----

    public static int getLang() => ReadInt(LANGUAGE_KEY, 0);

    public static void setLang(int lang)
    {
        if (lang < 0 || lang >= LANGUAGE_COUNT)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Language {0} is not configured", lang));
            return;
        }
        WriteInt(LANGUAGE_KEY, lang);
    }

    // ---- audio ----

    public static bool getIsAudioEnabled() => ReadInt(AUDIO_TOGGLE_KEY, 1) == 1;
    public static void setAudioEnabled(bool value) => WriteInt(AUDIO_TOGGLE_KEY, value ? 1 : 0);

    /// <summary>Music volume in percent, 0 to 100; a value edited out of range reads as the nearest end.</summary>
    public static int getMusicVolume() => Math.Clamp(ReadInt(MUSIC_VOLUME_KEY, AudioMix.DEFAULT_MUSIC_VOLUME), 0, 100);
    public static void setMusicVolume(int percent) => WriteInt(MUSIC_VOLUME_KEY, Math.Clamp(percent, 0, 100));

    /// <summary>Effects volume (opponents and interface) in percent, 0 to 100.</summary>
    public static int getEffectsVolume() => Math.Clamp(ReadInt(EFFECTS_VOLUME_KEY, AudioMix.DEFAULT_EFFECTS_VOLUME), 0, 100);
    public static void setEffectsVolume(int percent) => WriteInt(EFFECTS_VOLUME_KEY, Math.Clamp(percent, 0, 100));

    /// <summary>
    /// The window's frame-rate cap as stored: 0 for none, or <see cref="FramePacer.MIN_CAP"/> to <see cref="FramePacer.MAX_CAP"/>
    /// frames a second; null when none is stored or the stored value is none of these (one warning).
    /// </summary>
    public static int? getFrameRateCap()
    {
        if (!Store.HasKey(FRAME_RATE_CAP_KEY)) return null;
        var cap = ReadInt(FRAME_RATE_CAP_KEY, -1);
        if (cap == 0 || cap is >= FramePacer.MIN_CAP and <= FramePacer.MAX_CAP) return cap;
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"The stored frame-rate cap {cap} is neither 0 nor {FramePacer.MIN_CAP} to {FramePacer.MAX_CAP}; the window keeps to the display's rate."));
        return null;
    }

    public static void setFrameRateCap(int cap) =>
        WriteInt(FRAME_RATE_CAP_KEY, cap == 0 ? 0 : Math.Clamp(cap, FramePacer.MIN_CAP, FramePacer.MAX_CAP));

    // ---- assists ----

    /// <summary>The opponents wear their team's arrow besides its colour; off unless stored as 1.</summary>
    public static bool getColourBlindAssist() => ReadInt(COLOUR_BLIND_ASSIST_KEY, 0) == 1;
    public static void setColourBlindAssist(bool value) => WriteInt(COLOUR_BLIND_ASSIST_KEY, value ? 1 : 0);

    /// <summary>No camera shake, no flashes, softer knock-outs; off unless stored as 1.</summary>
    public static bool getReducedMotion() => ReadInt(REDUCED_MOTION_KEY, 0) == 1;
    public static void setReducedMotion(bool value) => WriteInt(REDUCED_MOTION_KEY, value ? 1 : 0);

    // ---- wallet and scores ----

    public static int getPlayerCoins() => ReadInt(PLAYER_COINS_KEY, 0);
    public static void setPlayerCoins(int value) => WriteInt(PLAYER_COINS_KEY, value);

    public static int getGlobalHighscore() => ReadInt(GLOBAL_HIGHSCORE_KEY, 0);
    public static void setGlobalHighscore(int score) => WriteInt(GLOBAL_HIGHSCORE_KEY, score);

    /// <summary>Best score of one skin; -1 means the selected skin.</summary>
    public static int getSkinHighscore(int skinId = -1)
    {
        if (skinId == -1) skinId = (int)getSelectedSkin();
        return ReadInt(SkinScoreKey(skinId), 0);
    }

    /// <summary>Always for the skin selected at this moment.</summary>
    public static void setSkinHighscore(int score) => WriteInt(SkinScoreKey((int)getSelectedSkin()), score);

    // ---- skins ----

    /// <summary>
    /// The stored skin; a value outside the catalogue (a hand-edited or damaged file) reads as BOXER
    /// so no caller indexes past the twenty records.
    /// </summary>
    public static SKINS getSelectedSkin()
    {
        var skin = ReadInt(SELECTED_SKIN_KEY, 0);
        return IsSkinIndex(skin) ? (SKINS)skin : SKINS.BOXER;
    }

    public static void setSelectedSkin(int skin) => WriteInt(SELECTED_SKIN_KEY, skin);

    public static SKINS getSkin(int skinId) => (SKINS)skinId;

    /// <summary>BOXER is always owned, whatever is stored.</summary>
    public static bool isSkinUnlocked(int skinId) =>
        skinId == 0 || ReadInt(SkinUnlockKey(skinId), 0) == 1;

    public static void unlockSkin(int skinId, int unlockValue) => WriteInt(SkinUnlockKey(skinId), unlockValue);

    /// <summary>"DARK_ELF_SKIN_SCORE_KEY"; a skin outside the enumeration gives "25_SKIN_SCORE_KEY".</summary>
    public static string SkinScoreKey(int skinId) =>
        string.Format(CultureInfo.InvariantCulture, SKIN_SCORE_KEY_TEMPLATE, SkinName(skinId));

    public static string SkinUnlockKey(int skinId) =>
        string.Format(CultureInfo.InvariantCulture, SKIN_UNLOCK_KEY_TEMPLATE, SkinName(skinId));

    // ---- first-run flags (raw integers: callers treat non-zero as set) ----

    public static int getInitialLangSelected() => ReadInt(INITIAL_LANG_SELECTED, 0);
    public static void setInitialLangSelected(int value) => WriteInt(INITIAL_LANG_SELECTED, value);

    public static int getAcceptedTerms() => ReadInt(ACCEPTED_TERMS_KEY, 0);
    public static void setAcceptedTerms(int value) => WriteInt(ACCEPTED_TERMS_KEY, value);

    public static int getAcceptedConsentDialog() => ReadInt(ACCEPTED_CONSENT_KEY, 0);
    public static void setAcceptedConsentDialog(int value) => WriteInt(ACCEPTED_CONSENT_KEY, value);

    // ---- analytics counters ----

    public static int getPaidUserStatus() => ReadInt(PAID_USER_KEY, 0);
    public static void setPaidUserStatus() => WriteInt(PAID_USER_KEY, 1);

    public static int getMatchesPlayed() => ReadInt(MATCHES_PLAYED_KEY, 0);
    public static void incrementMatchesPlayed() => WriteInt(MATCHES_PLAYED_KEY, SaturatingAdd(getMatchesPlayed(), 1));

    public static int getContinuesPurchased() => ReadInt(CONTINUES_PURCHASED_KEY, 0);
    public static void incrementContinuesPurchased() =>
        WriteInt(CONTINUES_PURCHASED_KEY, SaturatingAdd(getContinuesPurchased(), 1));

    public static int getDefeatedEnemies() => ReadInt(ENEMIES_DEFEATED_KEY, 0);
    public static void addDefeatedEnemies(int increment) =>
        WriteInt(ENEMIES_DEFEATED_KEY, SaturatingAdd(getDefeatedEnemies(), increment));

    // ---- end-of-match cadence ----

    public static int getRewardTipIndex() => ReadInt(REWARD_TIP_INDEX_KEY, 0);
    public static void setRewardTipIndex(int index) => WriteInt(REWARD_TIP_INDEX_KEY, index);

    public static int getRewardTypeIndex() => ReadInt(REWARD_TYPE_INDEX_KEY, 0);
    public static void setRewardTypeIndex(int index) => WriteInt(REWARD_TYPE_INDEX_KEY, index);

    public static int getCurrentGameOvers() => ReadInt(CURRENT_GAMEOVERS_KEY, 0);
    public static void setCurrentGameOvers(int value) => WriteInt(CURRENT_GAMEOVERS_KEY, value);

    public static bool getOverrideContinue() => ReadInt(OVERRIDE_CONTINUE_KEY, 0) == 1;
    public static void setOverrideContinue(bool active) => WriteInt(OVERRIDE_CONTINUE_KEY, active ? 1 : 0);

    public static bool getOverrideTip() => ReadInt(OVERRIDE_TIP_KEY, 0) == 1;
    public static void setOverrideTip(bool active) => WriteInt(OVERRIDE_TIP_KEY, active ? 1 : 0);

    // ---- promo codes ----
    // A code is player input: stored under its bare text, "PLAYER_COINS_KEY" would overwrite the wallet.
    // New records get a prefix no game key starts with; records made earlier under the bare text still count,
    // unless that text is one of the game's own keys (then the value is the game's, not a redemption).
    private const string PROMO_CODE_KEY_PREFIX = "PROMO_CODE_";

    public static void RecordPromoCode(string code)
    {
        if (code != null) WriteInt(PromoCodeKey(code), 1);
    }

    public static bool HasRedeemedPromoCode(string code) =>
        code != null && (ReadInt(PromoCodeKey(code), 0) == 1 || (!IsGameKey(code) && ReadInt(code, 0) == 1));

    public static string PromoCodeKey(string code) => PROMO_CODE_KEY_PREFIX + code;

    // Redemptions whose request left and whose answer was not handled yet, each with its request id: the
    // server may have spent the use and the answer never arrived (the game quit, the connection dropped).
    // Asked again with the same id, the server answers with the same prize and spends nothing more.
    private const string PROMO_PENDING_KEY = "PROMO_PENDING_KEY";

    /// <summary>How many unanswered redemptions are kept; the oldest goes first.</summary>
    public const int MAX_PENDING_PROMO_CODES = 8;

    /// <summary>Codes sent and not answered yet, oldest first, with their request ids.</summary>
    public static IReadOnlyList<(string Code, string Request)> PendingPromoRedemptions()
    {
        var text = Store.GetString(PROMO_PENDING_KEY, "");
        if (text.Length == 0) return Array.Empty<(string, string)>();
        try
        {
            var list = new List<(string, string)>();
            foreach (var item in JsonNode.Parse(text) as JsonArray ?? new JsonArray())
                if (item is JsonArray { Count: 2 } pair && pair[0]?.GetValue<string>() is { Length: > 0 } code
                    && pair[1]?.GetValue<string>() is { Length: > 0 } request)
                    list.Add((code, request));
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("The promo codes awaiting an answer could not be read; they are not asked again");
            return Array.Empty<(string, string)>();
        }
    }

    /// <summary>
    /// The request id of a redemption about to be sent: the one already journalled for this code, or a new
    /// one. On disk when this returns (where the store can write), so a game killed after sending asks again.
    /// </summary>
    public static string BeginPromoRedemption(string code)
    {
        var pending = PendingPromoRedemptions();
        foreach (var (c, request) in pending)
            if (c == code) return request;
        var id = Guid.NewGuid().ToString("N");
        WritePending(pending.Append((code, id)).TakeLast(MAX_PENDING_PROMO_CODES));
        Save();
        try { Store.Flush(); }
        catch (Exception e) { Log.Error($"Preferences could not be saved: {e.Message}"); }
        return id;
    }

    /// <summary>
    /// The server answered this code: it is no longer asked again. Not saved by itself when a prize follows:
    /// the prize's saves write it with the coins and skins, in one file.
    /// </summary>
    public static void EndPromoRedemption(string code, bool save)
    {
        var pending = PendingPromoRedemptions();
        if (!pending.Any(p => p.Code == code)) return;
        WritePending(pending.Where(p => p.Code != code));
        if (save) Save();
    }

    private static void WritePending(IEnumerable<(string Code, string Request)> pending)
    {
        var pairs = new JsonArray(pending.Select(p => (JsonNode)new JsonArray(p.Code, p.Request)).ToArray());
        if (pairs.Count == 0) Store.DeleteKey(PROMO_PENDING_KEY);
        else Store.SetString(PROMO_PENDING_KEY, pairs.ToJsonString());
    }

    /// <summary>
    /// A key the game itself writes (every key but a bare promo code): the fixed keys, the skin keys, the
    /// prefixed promo records, and anything ending in "_KEY", as the game's keys do.
    /// </summary>
    public static bool IsGameKey(string key) =>
        GameKeys.Contains(key) || key.StartsWith(PROMO_CODE_KEY_PREFIX, StringComparison.Ordinal)
        || key.EndsWith("_KEY", StringComparison.Ordinal);

    private static readonly HashSet<string> GameKeys = new(StringComparer.Ordinal)
    {
        LANGUAGE_KEY, AUDIO_TOGGLE_KEY, PLAYER_COINS_KEY, GLOBAL_HIGHSCORE_KEY, SELECTED_SKIN_KEY, INITIAL_LANG_SELECTED,
        ACCEPTED_TERMS_KEY, ACCEPTED_CONSENT_KEY, PAID_USER_KEY, MATCHES_PLAYED_KEY, CONTINUES_PURCHASED_KEY,
        ENEMIES_DEFEATED_KEY, CURRENT_GAMEOVERS_KEY, REWARD_TIP_INDEX_KEY, REWARD_TYPE_INDEX_KEY, OVERRIDE_CONTINUE_KEY,
        OVERRIDE_TIP_KEY, SAVE_FILE, MUSIC_VOLUME_KEY, EFFECTS_VOLUME_KEY, FRAME_RATE_CAP_KEY, COLOUR_BLIND_ASSIST_KEY, REDUCED_MOTION_KEY, DELIVERED_PURCHASES_KEY,
        PROMO_PENDING_KEY,
    };

    // ---- purchases paid ----
    // The store's transaction ids paid into the wallet, newest last. They are saved in the same write as
    // the coins, so a purchase the store hands again (after a crash, or twice in its journal) is known as paid.
    private const string DELIVERED_PURCHASES_KEY = "DELIVERED_PURCHASES_KEY";

    /// <summary>How many paid ids are kept: far more than a store ever holds unacknowledged at once.</summary>
    public const int MAX_DELIVERED_PURCHASES = 100;

    public static bool IsPurchaseDelivered(string transactionId) =>
        !string.IsNullOrEmpty(transactionId) && Array.IndexOf(DeliveredPurchases(), DeliveredId(transactionId)) >= 0;

    /// <summary>
    /// Notes a transaction as paid without saving: the caller pays the coins next, and that save writes the
    /// id and the coins in one file, both or neither.
    /// </summary>
    public static void RecordDeliveredPurchase(string transactionId)
    {
        if (string.IsNullOrEmpty(transactionId) || IsPurchaseDelivered(transactionId)) return;
        var ids = DeliveredPurchases().Append(DeliveredId(transactionId)).TakeLast(MAX_DELIVERED_PURCHASES);
        Store.SetString(DELIVERED_PURCHASES_KEY, string.Join('\n', ids));
    }

    private static string[] DeliveredPurchases() =>
        ReadString(DELIVERED_PURCHASES_KEY).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    // An id from outside may be long or hold any character: such an id is kept as its hash, so the value stays
    // small and one line per id. A plain id is at most 64 characters, a hash 65: they never meet.
    private static string DeliveredId(string transactionId)
    {
        if (transactionId.Length <= 64 && transactionId.All(c => c > ' ' && c < 0x7F)) return transactionId;
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(transactionId));
        return "#" + Convert.ToHexStringLower(hash);
    }

    // ---- save slot and reset ----

    /// <summary>Stores the empty save record when the slot is absent; an existing record is left alone.</summary>
    public static void EnsureSaveFileSlot()
    {
        if (Store.HasKey(SAVE_FILE)) return;
        Store.SetString(SAVE_FILE, "");
        Save();
    }

    /// <summary>Deletes every key and saves: the next start is a fresh install.</summary>
    public static void DeleteAll()
    {
        Store.DeleteAll();
        Save();
    }

    private static int ReadInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    private static string ReadString(string key) => Store.GetString(key, "");

    private static void WriteInt(string key, int value)
    {
        Store.SetInt(key, value);
        Save();
    }

    // A save that fails must never stop the caller mid-way (a knock-out, a purchase): the value is in memory.
    private static void Save()
    {
        try { Store.Save(); }
        catch (Exception e) { Log.Error($"Preferences could not be saved: {e.Message}"); }
    }

    // Counters stop at the top instead of wrapping to a negative total.
    internal static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
