using System.Text.Json;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Game.Frontend;

/// <summary>One text of a language file.</summary>
public sealed class LocalizationItem
{
    public string? key { get; set; }
    public string? value { get; set; }
}

/// <summary>The root record of a language file.</summary>
public sealed class LocalizationData
{
    public LocalizationItem[]? items { get; set; }
}

// Read through generated code, so a trimmed build keeps what it needs.
[System.Text.Json.Serialization.JsonSerializable(typeof(LocalizationData))]
internal sealed partial class LocalizationJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>
/// The texts of the current language, by key, for every screen; the reward texts with their tip
/// rotation; and the consent dialog's texts, which live in the program. Lives from the loading
/// scene to the end of the game.
/// </summary>
public partial class LocalizationManager : Component
{
    public enum LANGUAGES { EN = 0, ES = 1 }

    public const int Max_Languages = 2;

    public delegate void OnLanguageChanged();

    public string? localizationDataFileName;
    public Dictionary<string, string> localizedText = new(StringComparer.Ordinal);
    public LANGUAGES currentLang;
    public event OnLanguageChanged? onLanguageChanged;
    public string[] RewardTipsSequence = { REWARD_TIP_1, REWARD_TIP_2, REWARD_TIP_3, REWARD_TIP_4 };
    public int RewardIndex;
    /// <summary>The assets folder the language files are read from; the scene sets it.</summary>
    public DataDirectory data = null!;

    // A missing key is a fault of the data files: said once per file and key, then the key stands in.
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    // After a file could not be read its one error line has said it all.
    private bool fileFailed;

    public static LocalizationManager? Instance => SingleInstance.Of<LocalizationManager>();

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(this)) return;
        var stored = PlayerPrefsManager.getLang();
        // A stored language we do not have (an edited save) falls back to English.
        currentLang = Enum.IsDefined((LANGUAGES)stored) ? (LANGUAGES)stored : LANGUAGES.EN;
        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);
        setLang(currentLang);
        Object.KeepAcrossScenes();
    }

    protected override void OnDestroyed() => SingleInstance.Release(this);

    public void setLang(LANGUAGES lang)
    {
        PlayerPrefsManager.setLang((int)lang);
        currentLang = lang;
        localizedText.Clear();
        if (lang == LANGUAGES.EN) localizationDataFileName = "Localization_EN.json";
        else if (lang == LANGUAGES.ES) localizationDataFileName = "Localization_ES.json";
        fileFailed = false;
        if (localizationDataFileName == null) return;
        Load(localizationDataFileName);
    }

    private void Load(string fileName)
    {
        var path = data.FullPath(fileName);
        string? text;
        try { text = data.ReadText(fileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"Language file {path} could not be read ({e.Message}); its texts show as their keys.");
            return;
        }
        if (text == null)
        {
            Fail($"Language file {path} is missing; its texts show as their keys.");
            return;
        }
        if (ParseTexts(text, localizedText) is { } problem)
            Fail($"Language file {path} {problem}; its texts show as their keys.");
    }

    /// <summary>Adds a language file's texts to <paramref name="into"/>; null, or what is wrong with the file.</summary>
    internal static string? ParseTexts(string text, Dictionary<string, string> into)
    {
        LocalizationData? parsed;
        try { parsed = JsonSerializer.Deserialize(text, LocalizationJson.Default.LocalizationData); }
        catch (JsonException e) { return $"is damaged ({e.Message})"; }
        if (parsed?.items == null) return "holds no items";
        foreach (var item in parsed.items)
        {
            if (item?.key == null || item.value == null) continue;
            // The first of a doubled key wins, so the file reads top to bottom.
            into.TryAdd(item.key, item.value);
        }
        return null;
    }

    private void Fail(string line)
    {
        fileFailed = true;
        Log.Error(line);
    }

    public void NextLanguage()
    {
        var next = (int)currentLang + 1;
        if (next >= Max_Languages) next = 0;
        setLang((LANGUAGES)next);
        onLanguageChanged?.Invoke();
    }

    public string getText(string textKey)
    {
        if (localizedText.TryGetValue(textKey, out var text)) return text;
        if (!fileFailed && reportedMissing.Add(localizationDataFileName + "/" + textKey))
            Log.Error($"Language file {localizationDataFileName} has no text for {textKey}; the key is shown instead.");
        return textKey;
    }

    public int getLang() => (int)currentLang;

    public string getRewardTitle(GameOverHandler.REWARD_TYPE reward) => reward switch
    {
        GameOverHandler.REWARD_TYPE.TIP => getText(REWARD_TIP_TITLE),
        GameOverHandler.REWARD_TYPE.COINS => getText(REWARD_COINS_TITLE),
        _ => "",
    };

    public string getRewardText(GameOverHandler.REWARD_TYPE reward)
    {
        switch (reward)
        {
            case GameOverHandler.REWARD_TYPE.COINS:
                return getText(REWARD_COINS_DESC);
            case GameOverHandler.REWARD_TYPE.TIP:
                var index = PlayerPrefsManager.getRewardTipIndex();
                // A stored index out of range (an edited save) starts the tips again from the first.
                if (index < 0 || index >= RewardTipsSequence.Length) index = 0;
                RewardIndex = index;
                var text = getText(RewardTipsSequence[index]);
                RewardIndex = index + 1;
                if (RewardIndex >= RewardTipsSequence.Length) RewardIndex = 0;
                PlayerPrefsManager.setRewardTipIndex(RewardIndex);
                return text;
            default:
                return "";
        }
    }
}
