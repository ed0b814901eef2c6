namespace KnockoutColumn.Game.Frontend;

/// <summary>The consent dialog's texts: fixed in the program, so the dialog reads the same whatever the language files hold.</summary>
public partial class LocalizationManager
{
    public const string MakerWebHost = "https://www.kestrungames.com";
    public const string PrivacyPolicyURL = MakerWebHost + "/zorbak/privacy-policy.html";
    public const string TermsOfUseURL = MakerWebHost + "/zorbak/terms-and-conditions.html";
    public const string AdMobPolicyURL = "https://policies.google.com/technologies/partner-sites";
    public const string AnalyticsOptOutURLPlaceholder = "ANALYTICS_OPT_OUT_URL";

    public const string EnTitle = "Privacy Consent";
    public const string EsTitle = "Consentimiento de Privacidad";

    public const string EnFirstParagraph =
        "This app collects information about how you use it. We would like your permission to use it for advertising and analytics. " +
        "Please read our <a href=\"" + PrivacyPolicyURL + "\">privacy policy</a> and our <a href=\"" + TermsOfUseURL + "\">terms of use</a>.\n" +
        "Consent is optional: you can use the app without it, but some features may not work properly if you deny access.";
    public const string EsFirstParagraph =
        "Esta aplicación recoge información sobre cómo la usas. Nos gustaría contar con tu permiso para usarla en publicidad y analítica. " +
        "Lee nuestra <a href=\"" + PrivacyPolicyURL + "\">política de privacidad</a> y nuestras <a href=\"" + TermsOfUseURL + "\">condiciones de uso</a>.\n" +
        "El consentimiento es opcional: puedes usar la aplicación sin darlo, pero algunas funciones podrían no funcionar bien si deniegas el acceso.";

    public const string EnAdsToggleTitle = "Advertising";
    public const string EsAdsToggleTitle = "Publicidad";

    public const string EnAdsToggleOnDesc =
        "You will receive ads that are relevant to you. Our ad provider collects data and uses a unique identifier on your device. " +
        "<a href=\"" + AdMobPolicyURL + "\">AdMob</a>";
    public const string EsAdsToggleOnDesc =
        "Recibirás anuncios relevantes para ti. Nuestro proveedor de anuncios recoge datos y usa un identificador único de tu dispositivo. " +
        "<a href=\"" + AdMobPolicyURL + "\">AdMob</a>";

    public const string EnAdsToggleOffDesc =
        "Our ad providers collect data and use a unique identifier on your device to show you relevant ads. " +
        "<a href=\"" + AdMobPolicyURL + "\">AdMob</a>";
    public const string EsAdsToggleOffDesc = "Recibirás anuncios no personalizados.Nuestro provedor no recolectará tus datos.";

    public const string EnAnalyticsToggleTitle = "Analytics*";
    public const string EsAnalyticsToggleTitle = "Analítica*";

    public const string EnAnalyticsToogleDesc =
        "GameAnalytics collects the analytical information we need to improve the app. " +
        "You can opt out by following <a href=\"" + AnalyticsOptOutURLPlaceholder + "\">this link</a>.";
    public const string EsAnalyticsToogleDesc =
        "GameAnalytics recoge la información analítica que necesitamos para mejorar la aplicación. " +
        "Puedes excluirte siguiendo <a href=\"" + AnalyticsOptOutURLPlaceholder + "\">este enlace</a>.";

    public const string EnAnalyticsToggleUnavailDesc =
        "GameAnalytics collects the analytical information we need to improve the app. " +
        "<b>The opt-out address cannot be fetched right now.</b> " +
        "You can opt out later from the settings popup by pressing the data protection icon.";
    public const string EsAnalyticsToggleUnavailDesc =
        "GameAnalytics recoge la información analítica que necesitamos para mejorar la aplicación. " +
        "<b>Ahora mismo no se puede obtener la dirección para excluirte.</b> " +
        "Puedes excluirte más tarde desde el popup de configuración presionando el ícono de protección de datos.";

    public const string EnSecondParagraph =
        "Click the button below to confirm your consent. You can change this consent at any time in the settings popup by pressing the data protection icon.";
    public const string EsSecondParagraph =
        "Haz tap en el botón siguiente para confirmar tu consentimiento. Puedes cambiar este consentimiento en el popup de configuración presionando el ícono de protección de datos.";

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
