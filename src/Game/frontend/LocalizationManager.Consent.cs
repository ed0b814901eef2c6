namespace KnockoutColumn.Game.Frontend;

/// <summary>The consent dialog's texts: fixed in the program, so the dialog reads the same whatever the language files hold.</summary>
public partial class LocalizationManager
{
    public const string MakerWebHost = "https://www.kestrungames.com";
    public const string PrivacyPolicyURL = MakerWebHost + "/zorbak/privacy-policy.html";
    public const string TermsOfUseURL = MakerWebHost + "/zorbak/terms-and-conditions.html";
    // Our only advertisements are our own house ads, so their policy page is our privacy policy.
    public const string AdMobPolicyURL = PrivacyPolicyURL;
    public const string AnalyticsOptOutURLPlaceholder = "ANALYTICS_OPT_OUT_URL";

    // Say what this build really does: everything it records stays in the player's data folder, and it
    // talks only to the servers its settings name (the connection check, a promo server).
    public const string EnTitle = "Privacy Consent";
    public const string EsTitle = "Consentimiento de Privacidad";

    public const string EnFirstParagraph =
        "Knockout Column keeps what it records on this computer, in its data folder: your progress and settings, and a log of game events for analytics. " +
        "We ask your consent for advertising and analytics; please read our <a href=\"" + PrivacyPolicyURL + "\">privacy policy</a> and our <a href=\"" + TermsOfUseURL + "\">terms of use</a>.\n" +
        "Consent is optional: the game plays the same without it. Nothing leaves this computer unless a server is configured: " +
        "the connection check only asks its address for a reply, and a code you redeem goes to the promo server.";
    public const string EsFirstParagraph =
        "Knockout Column guarda lo que registra en este ordenador, en su carpeta de datos: tu progreso y tus ajustes, y un registro de los eventos del juego para la analítica. " +
        "Te pedimos el consentimiento para la publicidad y la analítica; lee nuestra <a href=\"" + PrivacyPolicyURL + "\">política de privacidad</a> y nuestras <a href=\"" + TermsOfUseURL + "\">condiciones de uso</a>.\n" +
        "El consentimiento es opcional: el juego funciona igual sin él. Nada sale de este ordenador salvo que haya un servidor configurado: " +
        "la comprobación de conexión solo pide una respuesta a su dirección, y un código que canjees va al servidor de promociones.";

    public const string EnAdsToggleTitle = "Advertising";
    public const string EsAdsToggleTitle = "Publicidad";

    public const string EnAdsToggleOnDesc =
        "On: the ads are the game's own, for skins you have not unlocked yet or for its coin shop, chosen on this computer. " +
        "No ad network is used, and nothing about you or your device is sent anywhere. " +
        "<a href=\"" + AdMobPolicyURL + "\">Privacy policy</a>";
    public const string EsAdsToggleOnDesc =
        "Activada: los anuncios son del propio juego, de aspectos que aún no has desbloqueado o de su tienda de monedas, elegidos en este ordenador. " +
        "No se usa ninguna red publicitaria y no se envía ningún dato tuyo ni de tu dispositivo. " +
        "<a href=\"" + AdMobPolicyURL + "\">Política de privacidad</a>";

    public const string EnAdsToggleOffDesc =
        "Off: the game still shows its own ads, for skins you have not unlocked yet or for its coin shop, chosen on this computer; your choice is kept here too. " +
        "No ad network is used, and nothing about you or your device is sent anywhere. " +
        "<a href=\"" + AdMobPolicyURL + "\">Privacy policy</a>";
    public const string EsAdsToggleOffDesc =
        "Desactivada: el juego sigue mostrando sus propios anuncios, de aspectos que aún no has desbloqueado o de su tienda de monedas, elegidos en este ordenador; tu elección también se guarda aquí. " +
        "No se usa ninguna red publicitaria y no se envía ningún dato tuyo ni de tu dispositivo. " +
        "<a href=\"" + AdMobPolicyURL + "\">Política de privacidad</a>";

    public const string EnAnalyticsToggleTitle = "Analytics*";
    public const string EsAnalyticsToggleTitle = "Analítica*";

    private const string EnAnalyticsRecords =
        "The game records its events (language, skins unlocked and played, scores, match lengths, continues, a first purchase) with their time " +
        "in analytics.jsonl in its data folder, on this computer only; it is never sent. ";
    private const string EsAnalyticsRecords =
        "El juego registra sus eventos (idioma, aspectos desbloqueados y usados, puntuaciones, duración de las partidas, continuaciones, una primera compra) con su hora " +
        "en analytics.jsonl, en su carpeta de datos y solo en este ordenador; nunca se envía. ";

    public const string EnAnalyticsToogleDesc = EnAnalyticsRecords +
        "To stop it, create an empty file named analytics.off beside it: <a href=\"" + AnalyticsOptOutURLPlaceholder + "\">this page</a> shows where.";
    public const string EsAnalyticsToogleDesc = EsAnalyticsRecords +
        "Para detenerlo, crea un archivo vacío llamado analytics.off a su lado: <a href=\"" + AnalyticsOptOutURLPlaceholder + "\">esta página</a> indica dónde.";

    public const string EnAnalyticsToggleUnavailDesc = EnAnalyticsRecords +
        "<b>The page that shows the folder cannot be opened right now.</b> " +
        "To stop it, create an empty file named analytics.off beside analytics.jsonl; this dialog opens again from Settings, Data privacy.";
    public const string EsAnalyticsToggleUnavailDesc = EsAnalyticsRecords +
        "<b>Ahora mismo no se puede abrir la página que muestra la carpeta.</b> " +
        "Para detenerlo, crea un archivo vacío llamado analytics.off junto a analytics.jsonl; este diálogo se vuelve a abrir desde Ajustes, Privacidad.";

    public const string EnSecondParagraph =
        "Press Accept to confirm your choice. You can change it at any time from Settings, Data privacy.";
    public const string EsSecondParagraph =
        "Pulsa Aceptar para confirmar tu elección. Puedes cambiarla cuando quieras desde Ajustes, Privacidad.";

    public const string EnButtonTitle = "Accept";
    public const string EsButtonTitle = "Aceptar";

    public const string EnNotifsToggleTitle = "Notifications";
    public const string EsNotifsToggleTitle = "Notificaciones";

    public const string EnNotifsToggleDesc = "";
    public const string EsNotifsToggleDesc = "";

    private bool English => currentLang == LANGUAGES.EN;

    public string getConsentTitle() => English ? EnTitle : EsTitle;
    public string getFirstParagraph() => English ? EnFirstParagraph : EsFirstParagraph;
    public string getAdsToggleTitle() => English ? EnAdsToggleTitle : EsAdsToggleTitle;
    public string getAdsToggleOnDesc() => English ? EnAdsToggleOnDesc : EsAdsToggleOnDesc;
    public string getAdsToggleOffDesc() => English ? EnAdsToggleOffDesc : EsAdsToggleOffDesc;
    public string getAnalyticsToggleTitle() => English ? EnAnalyticsToggleTitle : EsAnalyticsToggleTitle;
    public string getAnalyticsToogleDesc() => English ? EnAnalyticsToogleDesc : EsAnalyticsToogleDesc;
    public string getAnalyticsToggleUnavailDesc() => English ? EnAnalyticsToggleUnavailDesc : EsAnalyticsToggleUnavailDesc;
    public string getSecondParagraph() => English ? EnSecondParagraph : EsSecondParagraph;
    public string getButtonTitle() => English ? EnButtonTitle : EsButtonTitle;
    public string getNotifsToggleTitle() => English ? EnNotifsToggleTitle : EsNotifsToggleTitle;
    public string getNotifsToggleDesc() => English ? EnNotifsToggleDesc : EsNotifsToggleDesc;
}
