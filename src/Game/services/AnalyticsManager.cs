using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Hosting;
using static KnockoutColumn.Game.Economy.UtilsKestrun;

#pragma warning disable RS0030 // A static facade: the analytics facade reads the ambient game.

namespace KnockoutColumn.Game.Services;

/// <summary>One operation per analytics event. Holds no state; counters live in the preference store.</summary>
public static class AnalyticsManager
{
    public enum LANG { EN = 0, ES = 1 }

    // Kept for the dashboards' venue names; no event sends it.
    public enum LOCATION { LAS_VEGAS = 0, MEXICO = 1, JAPAN = 2, EVIL_CITY = 3 }

    public enum CONTINUE_TYPE { NONE = 0, ADS = 1, COINS = 2 }

    private static readonly KeyValuePair<string, object>[] NoParameters = Array.Empty<KeyValuePair<string, object>>();

    public static void OnLanguageSelected(LANG lang)
    {
        var text = lang switch
        {
            LANG.ES => "Spanish",
            LANG.EN => "English",
            _ => "NONE",
        };
        if (text == "NONE")
        {
            Log.Error("[OnLanguageSelected] Invalid lang.");
            return;
        }
        Send("Selected_Language", ("Language", text));
    }

    public static void OnSkinUnlock(SKINS skin) => Send("Unlocked_Skin", ("Skin", SkinName(skin)));
    public static void OnSkinUnlock(int skin) => Send("Unlocked_Skin", ("Skin", SkinName(skin)));

    public static void OnSkinUsed(SKINS skin) => Send("Used_Skin", ("Skin", SkinName(skin)));
    public static void OnSkinUsed(int skin) => Send("Used_Skin", ("Skin", SkinName(skin)));

    /// <summary>Every completed purchase calls this; only the first one ever sends the event.</summary>
    public static void OnIAPSuccessful()
    {
        if (PlayerPrefsManager.getPaidUserStatus() != 0) return;
        PlayerPrefsManager.setPaidUserStatus();
        Send("New_Paid_User");
    }

    /// <summary>Sent when the button is pressed, whatever the advertisement's outcome.</summary>
    public static void OnContinueWithAds() => Send("Continue_With_Ads");

    public static void OnContinueWithCoins()
    {
        Send("Continue_With_Coins");
        PlayerPrefsManager.incrementContinuesPurchased();
    }

    public static void OnFinalScore(int score)
    {
        Send("Final_Score", ("Score", score));
        PlayerPrefsManager.incrementMatchesPlayed();
    }

    public static void OnGameOverByWrongTap() => Send("GameOver_By_Tap");

    public static void OnGameOverByTime() => Send("GameOver_By_Time");

    /// <summary>Only when the time runs out, right after GameOver_By_Time.</summary>
    public static void SetMatchDuration(float duration) => Send("Match_Duration", ("Duration", duration));

    public static void OnUserPressedRateButton() => Send("Rate_Button_Pressed");

    public static void SetCoinsObtainedPerMatch(int coins, float matchTime, CONTINUE_TYPE continueType)
    {
        var how = continueType switch
        {
            CONTINUE_TYPE.COINS => "Coins",
            CONTINUE_TYPE.ADS => "Ads",
            _ => "None",
        };
        Send("Coins_Per_Match", ("Coins", coins), ("MatchTime", matchTime), ("Continue", how));
    }

    // A fresh parameter list per send, in the order given; the service's answer is not examined.
    private static void Send(string eventName, params (string Name, object Value)[] parameters)
    {
        IReadOnlyList<KeyValuePair<string, object>> list = parameters.Length == 0
            ? NoParameters
            : parameters.Select(p => new KeyValuePair<string, object>(p.Name, p.Value)).ToArray();
        try
        {
            GameContext.Require().Analytics.Send(eventName, list);
        }
        catch (Exception e)
        {
            // A broken analytics backend must never take the game down with it.
            Log.Warning($"Analytics event {eventName} was not sent: {e.Message}");
        }
    }
}
