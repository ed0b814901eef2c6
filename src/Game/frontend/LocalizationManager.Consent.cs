/*
 * Supplies the consent dialog's wording as pairs of compile-time constants, an En and an Es one
 * for each text, and a getter per pair that picks between them. The choice rests on currentLang
 * alone, which setLang and OnCreated write; until then it is EN, the enum's zero value. No getter
 * goes through localizedText, so these texts are there even after a language file failed to load,
 * and no missing key is logged for them. Longer texts are joined from shared pieces (web
 * addresses, the analytics sentence), so a change to a piece reaches both languages or several
 * texts at once.
 */
namespace KnockoutColumn.Game.Frontend;

/// <summary>The consent dialog's texts: fixed in the program, so the dialog reads the same whatever the language files hold.</summary>
public partial class LocalizationManager
{
    /// <summary>
    /// Has no trailing slash because the page paths appended to it begin with one.
    /// </summary>
    public const string MakerWebHost = "https://www.kestrungames.com";
    public const string PrivacyPolicyURL = MakerWebHost + "/zorbak/privacy-policy.html";
    public const string TermsOfUseURL = MakerWebHost + "/zorbak/terms-and-conditions.html";
    // Our only advertisements are our own house ads, so their policy page is our privacy policy.
    public const string AdMobPolicyURL = PrivacyPolicyURL;
    /// <summary>
    /// Stands as the link target inside the two analytics descriptions. The getters return it
    /// untouched, so a caller has to put the real address in its place before the text is shown, or
    /// the link leads nowhere. PrivacyHandler republishes the same constant, which keeps the search
    /// word and the text in step.
    /// </summary>
    public const string AnalyticsOptOutURLPlaceholder = "ANALYTICS_OPT_OUT_URL";

    // Say what this build really does: everything it records stays in the player's data folder, and it
    // talks only to the servers its settings name (the connection check, a promo server).
    public const string EnTitle = "Privacy Consent";
    public const string EsTitle = "Consentimiento de Privacidad";

    /// <summary>
    /// Carries its own markup: anchor tags for the two links and a newline between paragraphs. What
    /// it promises about data is a statement to the player, so it has to change along with what the
    /// game stores or sends.
    /// </summary>
    public const string EnFirstParagraph =
        "Knockout Column keeps what it records on this computer, in its data folder: your progress, your settings and a log of game events. " +
        "We ask your consent for ads and analytics; please read our <a href=\"" + PrivacyPolicyURL + "\">privacy policy</a> and our <a href=\"" + TermsOfUseURL + "\">terms of use</a>.\n" +
        "Consent is optional: the game plays the same without it. Nothing leaves this computer unless a server is configured " +
        "(the connection check, the promo server for codes).";
    public const string EsFirstParagraph =
        "Knockout Column guarda lo que registra en este ordenador, en su carpeta de datos: tu progreso, tus ajustes y un registro de los eventos del juego. " +
        "Te pedimos el consentimiento para los anuncios y la analítica; lee nuestra <a href=\"" + PrivacyPolicyURL + "\">política de privacidad</a> y nuestras <a href=\"" + TermsOfUseURL + "\">condiciones de uso</a>.\n" +
        "El consentimiento es opcional: el juego funciona igual sin él. Nada sale de este ordenador salvo que haya un servidor configurado " +
        "(la comprobación de conexión, el servidor de promociones para los códigos).";

    public const string EnAdsToggleTitle = "Advertising";
    public const string EsAdsToggleTitle = "Publicidad";

    public const string EnAdsToggleOnDesc =
        "On: the only ads are the game's own, for skins you have not unlocked or for its coin shop, chosen on this computer. " +
        "No ad network is used and nothing is sent. <a href=\"" + AdMobPolicyURL + "\">Privacy policy</a>";
    public const string EsAdsToggleOnDesc =
        "Activada: los únicos anuncios son los del juego, de aspectos que no has desbloqueado o de su tienda de monedas, elegidos en este ordenador. " +
        "No se usa ninguna red publicitaria ni se envía nada. <a href=\"" + AdMobPolicyURL + "\">Política de privacidad</a>";

    /// <summary>
    /// Differs from the On text only in its opening, since the house ads appear with either
    /// setting; a change in how ads are chosen touches both texts in both languages.
    /// </summary>
    public const string EnAdsToggleOffDesc =
        "Off: the game still shows its own ads, for skins you have not unlocked or for its coin shop, chosen on this computer. " +
        "No ad network is used and nothing is sent. <a href=\"" + AdMobPolicyURL + "\">Privacy policy</a>";
    public const string EsAdsToggleOffDesc =
        "Desactivada: el juego sigue mostrando sus propios anuncios, de aspectos que no has desbloqueado o de su tienda de monedas, elegidos en este ordenador. " +
        "No se usa ninguna red publicitaria ni se envía nada. <a href=\"" + AdMobPolicyURL + "\">Política de privacidad</a>";

    public const string EnAnalyticsToggleTitle = "Analytics*";
    public const string EsAnalyticsToggleTitle = "Analítica*";

    /// <summary>
    /// Shared opening of both English analytics descriptions. It ends in a space because the next
    /// sentence is appended directly.
    /// </summary>
    private const string EnAnalyticsRecords =
        "Game events (language, skins, scores, match lengths, continues, a first purchase) are recorded with their time " +
        "in analytics.jsonl in the data folder; it is never sent. ";
    private const string EsAnalyticsRecords =
        "Los eventos del juego (idioma, aspectos, puntuaciones, duración de las partidas, continuaciones, una primera compra) se registran con su hora " +
        "en analytics.jsonl, en la carpeta de datos; nunca se envía. ";

    /// <summary>
    /// Needs a fetched opt-out address for its link; without one, the Unavail text below is the one
    /// that fits.
    /// </summary>
    public const string EnAnalyticsToogleDesc = EnAnalyticsRecords +
        "To stop it, create an empty file named analytics.off beside it (<a href=\"" + AnalyticsOptOutURLPlaceholder + "\">this page</a> shows where).";
    public const string EsAnalyticsToogleDesc = EsAnalyticsRecords +
        "Para detenerlo, crea un archivo vacío llamado analytics.off a su lado (<a href=\"" + AnalyticsOptOutURLPlaceholder + "\">esta página</a> indica dónde).";

    /// <summary>
    /// Holds no placeholder and no link, so it can be shown as it stands. It gives the file name
    /// again because the bold sentence comes between the two instructions.
    /// </summary>
    public const string EnAnalyticsToggleUnavailDesc = EnAnalyticsRecords +
        "<b>The page that shows the folder cannot be opened right now.</b> " +
        "To stop it, create an empty file named analytics.off beside analytics.jsonl.";
    public const string EsAnalyticsToggleUnavailDesc = EsAnalyticsRecords +
        "<b>Ahora mismo no se puede abrir la página que muestra la carpeta.</b> " +
        "Para detenerlo, crea un archivo vacío llamado analytics.off junto a analytics.jsonl.";

    /// <summary>
    /// Quotes the button's label, so it must match EnButtonTitle; it also names the settings entry
    /// that PrivacyHandler hides when the region answer is NotInEEA.
    /// </summary>
    public const string EnSecondParagraph =
        "Press Accept to confirm. You can change your choice at any time in Settings, Data privacy.";
    /// <summary>
    /// Quotes EsButtonTitle in the same way.
    /// </summary>
    public const string EsSecondParagraph =
        "Pulsa Aceptar para confirmar. Puedes cambiar tu elección cuando quieras en Ajustes, Privacidad.";

    public const string EnButtonTitle = "Accept";
    public const string EsButtonTitle = "Aceptar";

    public const string EnNotifsToggleTitle = "Notifications";
    public const string EsNotifsToggleTitle = "Notificaciones";

    public const string EnNotifsToggleDesc = "";
    public const string EsNotifsToggleDesc = "";

    /// <summary>
    /// Worked out afresh on each call, so a getter called after NextLanguage gives the new
    /// language, while a string fetched earlier stays as it was. Anything but EN yields Spanish: a
    /// third language added to LANGUAGES would show Spanish here until each getter has a case for
    /// it.
    /// </summary>
    private bool English => currentLang == LANGUAGES.EN;

    public string getConsentTitle() => English ? EnTitle : EsTitle;
    public string getFirstParagraph() => English ? EnFirstParagraph : EsFirstParagraph;
    public string getAdsToggleTitle() => English ? EnAdsToggleTitle : EsAdsToggleTitle;
    public string getAdsToggleOnDesc() => English ? EnAdsToggleOnDesc : EsAdsToggleOnDesc;
    public string getAdsToggleOffDesc() => English ? EnAdsToggleOffDesc : EsAdsToggleOffDesc;
    public string getAnalyticsToggleTitle() => English ? EnAnalyticsToggleTitle : EsAnalyticsToggleTitle;
    /// <summary>
    /// The result still contains AnalyticsOptOutURLPlaceholder.
    /// </summary>
    public string getAnalyticsToogleDesc() => English ? EnAnalyticsToogleDesc : EsAnalyticsToogleDesc;
    /// <summary>
    /// Does not check whether an address was fetched; choosing between this text and the one above
    /// is up to the caller.
    /// </summary>
    public string getAnalyticsToggleUnavailDesc() => English ? EnAnalyticsToggleUnavailDesc : EsAnalyticsToggleUnavailDesc;
    public string getSecondParagraph() => English ? EnSecondParagraph : EsSecondParagraph;
    public string getButtonTitle() => English ? EnButtonTitle : EsButtonTitle;
    public string getNotifsToggleTitle() => English ? EnNotifsToggleTitle : EsNotifsToggleTitle;
    public string getNotifsToggleDesc() => English ? EnNotifsToggleDesc : EsNotifsToggleDesc;
}
