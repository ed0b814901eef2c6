using System.Security.Cryptography;
using System.Text;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Promo;
using KnockoutColumn.Wire;

namespace KnockoutColumn.Game.Economy;

/// <summary>
/// The promo code section of the settings: the code field, the check against the promo server and the
/// prize popup. A code counts as redeemed on this device only once its prize is shown and paid.
/// </summary>
public class PromoCodesHandler : Component
{
    public ScoreHandler scoreHandler = null!;
    public SpritesHandler spritesHandler = null!;
    public SceneObject? redeemCodeSection;
    public SceneObject? redeemCodeLootPopup;
    public TextField? redeemCodeText;
    public LootItem[] lootItems = Array.Empty<LootItem>();
    public Label? txtInvalidCode;
    /// <summary>Shown when the server could not be asked or did not answer, so the press is not lost without a word.</summary>
    public Label? txtRequestFailed;
    public Sprite? coinSprite;
    public int currentLootItem;
    public string selectedPromoPrize = "";
    /// <summary>Shared with the server; from the player's settings or the environment, never shown or logged.</summary>
    public string secretKey = "";
    public string coderUrl = "";

    // Desktop: the request's client and its time limit, and what the section shows without a server.
    public IHttpClient? http;
    public TimeSpan requestTimeout = PromoServerSettings.DefaultTimeout;
    public SceneObject? codeEntry;
    public SceneObject? txtUnavailable;
    public Button? btnCheckCode;

    private bool requestRunning;
    private bool askedPending;

    /// <summary>A code is this many letters and digits, shown in groups of four.</summary>
    public const int CODE_CHARACTERS = 16;

    /// <summary>What the code field takes: letters and digits, and the dashes of a code copied with them.</summary>
    public static bool IsCodeCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c == '-';

    /// <summary>The server can be asked: a secret, an address and a client.</summary>
    public bool CodesAvailable => secretKey.Length > 0 && coderUrl.Length > 0 && http != null;

    /// <summary>A request is on its way; another press sends nothing until it is answered.</summary>
    public bool IsRequestRunning => requestRunning;

    public void GUI_ShowRedeemCodeSection()
    {
        redeemCodeSection?.SetActive(true);
        txtInvalidCode?.Object.SetActive(false);
        txtRequestFailed?.Object.SetActive(false);
        redeemCodeText?.SetTextWithoutNotify("");
        var available = CodesAvailable;
        codeEntry?.SetActive(available);
        txtUnavailable?.SetActive(!available);
        if (btnCheckCode != null) btnCheckCode.Interactable = available;
        if (available) redeemCodeText?.Focus();
    }

    public void GUI_HideRedeemCodeSection() => redeemCodeSection?.SetActive(false);

    /// <summary>After every edit: the letters and digits alone, at most sixteen, upper case, in groups of four.</summary>
    public void GUI_OnRedeemCodeChanged()
    {
        if (redeemCodeText == null) return;
        var grouped = GroupCode(redeemCodeText.Text);
        if (grouped != redeemCodeText.Text) redeemCodeText.SetTextWithoutNotify(grouped);
    }

    /// <summary>"abcd-efgh ijklmnopq" → "ABCD-EFGH-IJKL-MNOP": whatever else was typed or pasted is dropped.</summary>
    public static string GroupCode(string text)
    {
        var grouped = new StringBuilder(CODE_CHARACTERS + CODE_CHARACTERS / 4);
        var n = 0;
        foreach (var ch in text)
        {
            if (!char.IsAsciiLetterOrDigit(ch)) continue;
            if (n == CODE_CHARACTERS) break;
            if (n > 0 && n % 4 == 0) grouped.Append('-');
            grouped.Append(char.ToUpperInvariant(ch));
            n++;
        }
        return grouped.ToString();
    }

    public void GUI_CheckPromoCode()
    {
        if (requestRunning || !CodesAvailable) return;
        txtInvalidCode?.Object.SetActive(false);
        txtRequestFailed?.Object.SetActive(false);
        var code = redeemCodeText?.Text ?? "";
        if (PlayerPrefsManager.HasRedeemedPromoCode(code))
        {
            txtInvalidCode?.Object.SetActive(true);
            return;
        }
        PushCodeToDB(code);
    }

    public void GUI_HideLootPopup()
    {
        redeemCodeText?.SetTextWithoutNotify("");
        redeemCodeLootPopup?.SetActive(false);
        redeemCodeSection?.SetActive(false);
        foreach (var item in lootItems) item.Object.SetActive(false);
    }

    public void PushCodeToDB(string code)
    {
        if (requestRunning) return;
        StartRoutine(PostCode(code));
    }

    // Routines stop with the object; a request that can no longer finish must not block the next press.
    protected override void OnDisabled() => requestRunning = false;

    // Once a run, as soon as the server can be asked: the codes sent before whose answer never came.
    protected override void OnFrame()
    {
        if (askedPending || !CodesAvailable) return;
        askedPending = true;
        var pending = PlayerPrefsManager.PendingPromoRedemptions();
        if (pending.Count > 0) StartRoutine(AskPendingAgain(pending));
    }

    private IEnumerator<Wait> AskPendingAgain(IReadOnlyList<(string Code, string Request)> pending)
    {
        foreach (var (code, _) in pending)
        {
            // One request at a time, and one prize popup at a time.
            yield return Wait.Until(() => !requestRunning && redeemCodeLootPopup is not { ActiveSelf: true });
            if (PlayerPrefsManager.HasRedeemedPromoCode(code)) PlayerPrefsManager.EndPromoRedemption(code, save: true);
            else PushCodeToDB(code);
        }
    }

    public static string Md5Sum(string strToEncrypt) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));

    private IEnumerator<Wait> PostCode(string code)
    {
        var hash = Md5Sum(secretKey);
        var url = coderUrl.Replace("{0}", Uri.EscapeDataString(code), StringComparison.Ordinal)
            .Replace("{1}", hash, StringComparison.Ordinal);
        if (!PromoServerSettings.IsSafeToSend(url))
        {
            // The address is the player's setting; saying which part is wrong is enough (the URL holds the hash).
            Log.Error("Error: the promo server address must be https:// (plain http:// only to this machine); no request sent");
            RequestFailed();
            yield break;
        }
        if (http == null) yield break;
        // Journalled before it leaves: asked again (same id) at the next start or press until answered.
        var request = PlayerPrefsManager.BeginPromoRedemption(code);
        url += (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "request=" + request;
        requestRunning = true;
        HttpRequest www;
        try { www = http.Get(url, requestTimeout); }
        catch (Exception e)
        {
            requestRunning = false;
            Log.Error("Error: " + e.Message);
            RequestFailed();
            yield break;
        }
        yield return Wait.Until(() => www.IsDone);
        requestRunning = false;

        if (www.Error != null)
        {
            Log.Error("Error: " + www.Error);
            RequestFailed();
            yield break;
        }
        var body = www.Body;
        Log.Info(body.Length <= PromoPrize.MAX_REPLY_LENGTH ? body : $"(a reply of {body.Length} characters)");
        if (PromoPrize.IsInvalidCode(body))
        {
            PlayerPrefsManager.EndPromoRedemption(code, save: true);
            txtInvalidCode?.Object.SetActive(true);
            yield break;
        }
        var prize = PromoPrize.Parse(body, lootItems.Length, out var reason);
        if (prize == null)
        {
            PlayerPrefsManager.EndPromoRedemption(code, save: true);
            Log.Error($"Error: the promo server's reply is not a prize ({reason}); nothing granted");
            txtInvalidCode?.Object.SetActive(true);
            yield break;
        }
        // Unsaved here: the skins' and coins' saves below write it with them.
        PlayerPrefsManager.EndPromoRedemption(code, save: false);
        selectedPromoPrize = body;
        showLootPopup(prize);
        PlayerPrefsManager.RecordPromoCode(code);
    }

    // The code stays as typed, unredeemed, for another try.
    private void RequestFailed() => txtRequestFailed?.Object.SetActive(true);

    private void showLootPopup(PromoPrize prize)
    {
        currentLootItem = 0;
        redeemCodeLootPopup?.SetActive(true);
        if (prize.Coins > 0)
        {
            lootItems[currentLootItem].Object.SetActive(true);
            lootItems[currentLootItem].Setup(coinSprite, prize.Coins);
            lootItems[currentLootItem].SetName("");
            currentLootItem += 1;
        }
        foreach (var skinId in prize.Skins)
        {
            PlayerPrefsManager.unlockSkin(skinId, 1);
            lootItems[currentLootItem].Object.SetActive(true);
            lootItems[currentLootItem].Setup(spritesHandler.getSkinPortraitForIndex(skinId), 1);
            lootItems[currentLootItem].SetName(skinId >= 0 && skinId < SkinCatalogue.All.Count ? SkinCatalogue.All[skinId].skinStoreName : "");
            currentLootItem += 1;
        }
        grantLoot(prize.Coins);
    }

    private void grantLoot(int prizeCoins)
    {
        if (prizeCoins > 0) scoreHandler.addCoins(prizeCoins);
    }
}
