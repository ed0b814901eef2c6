/*
 * Builds the game's English and Spanish text files from a single in-memory table of keys and
 * texts. Generate is the way in: it first runs Check over the whole table, and when that passes it
 * calls Write twice, once per language, with a function that picks the language's column. Check
 * and Write read the same Entries list, so a text changed there reaches the checks and the files
 * together. A bad row surfaces as an InvalidOperationException before either file is touched.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace KnockoutColumn.AssetForge;

/// <summary>
/// Writes the two language files, Localization_EN.json and Localization_ES.json, from one table so
/// both always hold the same keys in the same order. Every character must be one our font draws.
/// Placeholders are {0}-style; markup is the labels' own (&lt;b&gt;, &lt;sprite=N&gt;, \n).
/// </summary>
public static class Localization
{
    /// <summary>
    /// One row of the table. The record takes whatever it is given; the rules that a key is unique
    /// and that both texts are filled in and drawable live in Check. The parameters are positional
    /// and all strings, so a row with its languages swapped still compiles. Placeholders are kept
    /// in step by hand: CONTROLS_REFUSED has {0} and {1} in both texts. A third language would need
    /// a field here, a pair in Check and a Write call in Generate.
    /// </summary>
    public sealed record Entry(string Key, string En, string Es);

    /// <summary>The texts: first the game's own 79 keys in declaration order, then the screens' extra keys.</summary>
    public static IReadOnlyList<Entry> Entries { get; } =
    [
        // Main menu.
        new("MAIN_MENU_START", "PLAY", "JUGAR"),
        new("MAIN_MENU_SKIN", "SKINS", "ASPECTOS"),
        new("MAIN_MENU_STORE", "SHOP", "TIENDA"),
        new("MAIN_MENU_EXIT_MESSAGE", "Leaving already? The ring will miss you!", "¿Ya te vas? ¡El ring te echará de menos!"),
        new("MAIN_MENU_LEAVE", "LEAVE", "SALIR"),
        new("MAIN_MENU_STAY", "STAY", "QUEDARME"),
        new("MAIN_MENU_COMING_SOON", "Coming soon!", "¡Próximamente!"),
        // Settings.
        new("SETTINGS_TITLE", "SETTINGS", "AJUSTES"),
        new("SETTINGS_LANGUAGE_LABEL", "Language", "Idioma"),
        new("SETTINGS_LANGUAGE_VALUE", "English", "Español"),
        // Language names stay in their own language so a player can always find theirs.
        new("SETTINGS_LANGUAGE_EN", "English", "English"),
        new("SETTINGS_LANGUAGE_ES", "Español", "Español"),
        new("SETTINGS_LOGIN", "Sign in", "Iniciar sesión"),
        new("SETTINGS_LOGOUT", "Sign out", "Cerrar sesión"),
        new("SETTINGS_CREDITS", "Credits", "Créditos"),
        // Shop.
        new("STORE_TITLE", "SHOP", "TIENDA"),
        new("STORE_POWERUPS", "Power-ups", "Potenciadores"),
        new("STORE_COINS", "Coins", "Monedas"),
        new("STORE_TOP_PICK", "TOP PICK", "MÁS POPULAR"),
        new("STORE_BEST_VALUE", "BEST VALUE", "MEJOR OFERTA"),
        new("STORE_BUY_COINS", "BUY COINS", "COMPRAR MONEDAS"),
        new("STORE_NOT_ENOUGH_COINS", "Not enough coins", "No tienes suficientes monedas"),
        new("LOCATION_LOADING_TIPS_CHANGE_DIFFICULTY", "The longer you last, the faster it gets!", "¡Cuanto más aguantas, más rápido va todo!"),
        // Match, continue and game over.
        new("GAMEPLAY_CLOSE_CONTINUE", "NO, THANKS", "NO, GRACIAS"),
        new("GAMEPLAY_CONTINUE_TITLE", "CONTINUE?", "¿CONTINUAR?"),
        new("GAMEPLAY_CONTINUE_ADS", "WATCH AN AD", "VER UN ANUNCIO"),
        new("GAMEPLAY_GAMEOVER_SCORE_TITLE", "SCORE", "PUNTOS"),
        new("GAMEPLAY_GAMEOVER_CURRENT_SCORE", "YOUR SCORE", "TUS PUNTOS"),
        new("GAMEPLAY_GAMEOVER_HIGHSCORE", "BEST", "RÉCORD"),
        new("GAMEPLAY_GAMEOVER_NEW_HIGHSCORE", "New best score!", "¡Nuevo récord!"),
        new("GAMEPLAY_GAMEOVER_RETRY", "PLAY AGAIN", "REVANCHA"),
        new("GAMEPLAY_GAMEOVER_NEW", "NEW BEST", "¡NUEVO RÉCORD!"),
        new("GAMEPLAY_BUY_COINS", "BUY COINS", "COMPRAR MONEDAS"),
        new("GAMEPLAY_NOT_ENOUGH_COINS", "Not enough coins!", "¡No tienes suficientes monedas!"),
        new("GAMEPLAY_PLAY", "RESUME", "REANUDAR"),
        new("GAMEPLAY_PAUSE", "PAUSED", "PAUSA"),
        new("GAMEPLAY_POWERUP_EMPTY", "No power-ups left", "No te quedan potenciadores"),
        new("GAMEPLAY_NO_ADS_AVAILABLE", "No ads available right now. Try again in a moment.", "Ahora no hay anuncios disponibles. Inténtalo de nuevo en un momento."),
        // Credits.
        new("CREDITS_TITLE", "CREDITS", "CRÉDITOS"),
        new("CREDITS_CONTENT",
            "<b>KNOCKOUT COLUMN</b>\n" +
            "A game by our small independent studio.\n\n" +
            "<b>Design, code, art, sound and music</b>\n" +
            "The Knockout Column team\n\n" +
            "<b>Made with our own tools</b>\n" +
            "Every picture, sound, tune and even the letters of this font come from AssetForge, the generator we wrote for this game.\n" +
            "The game runs on our own small engine.\n\n" +
            "<b>Built with</b>\n" +
            ".NET\n" +
            "MonoGame (with SDL and OpenAL Soft)\n" +
            "Aether.Physics2D\n" +
            "SkiaSharp (in our asset tools)\n" +
            "SQLite (local leaderboards)\n\n" +
            "Our thanks to everyone who builds and shares these projects.\n\n" +
            "<b>Thank you for playing!</b>",
            "<b>KNOCKOUT COLUMN</b>\n" +
            "Un juego de nuestro pequeño estudio independiente.\n\n" +
            "<b>Diseño, programación, arte, sonido y música</b>\n" +
            "El equipo de Knockout Column\n\n" +
            "<b>Hecho con nuestras propias herramientas</b>\n" +
            "Cada imagen, cada sonido, cada melodía e incluso las letras de esta tipografía salen de AssetForge, el generador que escribimos para este juego.\n" +
            "El juego funciona sobre nuestro propio motor, pequeño y hecho a medida.\n\n" +
            "<b>Construido con</b>\n" +
            ".NET\n" +
            "MonoGame (con SDL y OpenAL Soft)\n" +
            "Aether.Physics2D\n" +
            "SkiaSharp (en nuestras herramientas de recursos)\n" +
            "SQLite (clasificaciones locales)\n\n" +
            "Gracias a todas las personas que crean y comparten estos proyectos.\n\n" +
            "<b>¡Gracias por jugar!</b>"),
        // Promo codes.
        new("PROMO_REDEEM_CODE", "REDEEM A CODE", "CANJEAR UN CÓDIGO"),
        new("PROMO_REDEEM", "REDEEM", "CANJEAR"),
        new("PROMO_CLOSE", "CLOSE", "CERRAR"),
        new("PROMO_YOU_GET", "You get:", "Recibes:"),
        new("PROMO_ACCEPT", "GREAT!", "¡GENIAL!"),
        new("PROMO_INVALID_CODE", "This code is not valid.", "Este código no es válido."),
        // Loading scene and terms.
        new("LOADING", "Loading...", "Cargando..."),
        new("TERMS_TOS", "TERMS OF SERVICE", "CONDICIONES DEL SERVICIO"),
        new("TERMS_DESC", "Before you play, please read and accept our privacy policy and our terms of use.", "Antes de jugar, lee y acepta nuestra política de privacidad y nuestras condiciones de uso."),
        new("TERMS_PRIVACY", "Privacy policy", "Política de privacidad"),
        new("TERMS_TOU", "Terms of use", "Condiciones de uso"),
        new("TERMS_ACCEPT", "ACCEPT", "ACEPTAR"),
        // Skins screen.
        new("SKINS_TITLE", "SKINS", "ASPECTOS"),
        new("SKINS_BEST_SCORE", "BEST SCORE", "RÉCORD"),
        new("SKINS_SELECT", "SELECT", "ELEGIR"),
        // Continue, game over and reward panels.
        new("CONTINUE_BEST", "BEST", "RÉCORD"),
        new("CONTINUE_FREE", "FREE", "GRATIS"),
        new("GAMEOVER_SKIN_BEST", "SKIN BEST", "RÉCORD DEL ASPECTO"),
        new("GAMEOVER_TITLE", "GAME OVER", "¡SE ACABÓ!"),
        new("REWARD_TITLE", "BONUS!", "¡PREMIO!"),
        new("REWARD_COINS_DESC", "A gift of coins for a true fighter. Spend them on new skins!", "Un regalo de monedas para un auténtico luchador. ¡Gástalas en nuevos aspectos!"),
        new("REWARD_TIP_1", "Red opponents go down to the left glove, blue ones to the right. The wrong glove ends the match!", "Los rivales rojos caen con el guante izquierdo y los azules, con el derecho. ¡El guante equivocado acaba el combate!"),
        new("REWARD_TIP_2", "Every knock-out puts a little time back on the bar. Keep the punches coming!", "Cada K.O. devuelve un poco de tiempo a la barra. ¡No dejes de golpear!"),
        new("REWARD_TIP_3", "The bar drains faster with every opponent you knock out. Stay sharp!", "La barra se vacía más deprisa con cada rival que derribas. ¡No te despistes!"),
        new("REWARD_TIP_4", "Knocked-out opponents sometimes drop coins. Save them up for new skins!", "A veces los rivales noqueados sueltan monedas. ¡Ahórralas para nuevos aspectos!"),
        new("REWARD_BONUS", "GREAT!", "¡GENIAL!"),
        new("COINSHOP_TITLE", "COIN SHOP", "TIENDA"),
        new("REWARD_COINS_TITLE", "FREE COINS!", "¡MONEDAS GRATIS!"),
        new("REWARD_TIP_TITLE", "BOXING TIP", "CONSEJO DE BOXEO"),
        // Rating dialog.
        new("RATE_TITLE", "Enjoying Knockout Column?", "¿Te gusta Knockout Column?"),
        new("RATE_MESSAGE", "How many stars would you give us?", "¿Cuántas estrellas nos darías?"),
        new("RATE_LOW_RATING_MESSAGE", "Sorry to hear that. Tell us what we could do better.", "Vaya, lo sentimos. Cuéntanos qué podemos mejorar."),
        new("RATE_HIGH_RATING_MESSAGE", "Thank you! Would you rate us in the store too?", "¡Gracias! ¿Nos valorarías también en la tienda?"),
        new("RATE_POSTPONE_BUTTON_LABEL", "LATER", "MÁS TARDE"),
        new("RATE_REFUSE_BUTTON_LABEL", "NO, THANKS", "NO, GRACIAS"),
        new("RATE_RATE_BUTTON_LABEL", "RATE", "VALORAR"),
        new("RATE_CANCEL_BUTTON_LABEL", "CANCEL", "CANCELAR"),
        new("RATE_FEEDBACK_BUTTON_LABEL", "SEND FEEDBACK", "ENVIAR COMENTARIOS"),
        new("STORE_NO_CONNECTION", "No connection. Connect to the internet to buy coins.", "Sin conexión. Conéctate a internet para comprar monedas."),

        // ----- Keys of our own for the desktop screens and stand-ins. -----
        // Notices on the menu.
        new("SAVE_FAILED_NOTICE", "Progress is not being saved: ", "No se está guardando el progreso: "),
        new("SKIN_FILES_DAMAGED", "Some skin files are damaged. Reinstall the game to repair them.", "Algunos archivos de aspectos están dañados. Reinstala el juego para repararlos."),
        // {0} and {1}: the gloves' glyphs of the device used last.
        new("MAIN_MENU_CONTROLS_HINT", "{0} RED    {1} BLUE", "{0} ROJO    {1} AZUL"),
        new("MAIN_MENU_LEADERBOARDS", "RANKINGS", "RÉCORDS"),
        // Pause panel.
        new("GAMEPLAY_MENU", "MENU", "MENÚ"),
        // Settings pop-up.
        new("SETTINGS_SOUND_LABEL", "Sound", "Sonido"),
        new("SETTINGS_MUSIC_VOLUME", "Music", "Música"),
        new("SETTINGS_EFFECTS_VOLUME", "Effects", "Efectos"),
        // The assists page of the settings.
        new("ASSISTS_TITLE", "ASSISTS", "AYUDAS"),
        new("ASSISTS_COLOUR_BLIND", "Colour-blind arrows", "Flechas para daltónicos"),
        new("ASSISTS_COLOUR_BLIND_HINT", "Every opponent wears an arrow pointing to the glove that knocks it out.", "Cada rival lleva una flecha que señala el guante que lo noquea."),
        new("ASSISTS_REDUCED_MOTION", "Reduced motion", "Menos movimiento"),
        new("ASSISTS_REDUCED_MOTION_HINT", "No shaking or flashing, softer knock-outs. The match keeps its pace.", "Sin sacudidas ni destellos, nocauts más suaves. La partida no cambia de ritmo."),
        new("ASSISTS_ON", "ON", "SÍ"),
        new("ASSISTS_OFF", "OFF", "NO"),
        new("SETTINGS_LEADERBOARDS", "Leaderboards", "Clasificaciones"),
        new("SETTINGS_PRIVACY", "Data privacy", "Privacidad"),
        // The settings row, written like its neighbours; the code section's title stays in capitals.
        new("SETTINGS_REDEEM_CODE", "Redeem a code", "Canjear un código"),
        new("SETTINGS_FOLLOW_US", "Follow us", "Síguenos"),
        new("SETTINGS_MORE_GAMES", "More games", "Más juegos"),
        new("SETTINGS_VERSION", "Version {0}", "Versión {0}"),
        new("SETTINGS_SIGNED_IN_AS", "Signed in as {0}", "Sesión iniciada como {0}"),
        new("SETTINGS_NOT_SIGNED_IN", "Not signed in", "Sin sesión iniciada"),
        // Skins screen.
        new("SKINS_BUY", "BUY", "COMPRAR"),
        new("SKINS_LOCKED", "LOCKED", "BLOQUEADO"),
        // Coin shop.
        new("COINSHOP_YOUR_COINS", "Your coins", "Tus monedas"),
        new("COINSHOP_BAG_SMALL", "Small bag", "Bolsa pequeña"),
        new("COINSHOP_BAG_MEDIUM", "Medium bag", "Bolsa mediana"),
        new("COINSHOP_BAG_LARGE", "Large bag", "Bolsa grande"),
        new("COINSHOP_PRICE_PENDING", "...", "..."),
        new("COINSHOP_BAG_COINS", "{0} coins", "{0} monedas"),
        // Sandbox store sheet.
        new("SANDBOX_STORE_TITLE", "SANDBOX STORE", "TIENDA DE PRUEBAS"),
        new("SANDBOX_STORE_NOTICE", "Test purchase: no real money is charged.", "Compra de prueba: no se cobra dinero real."),
        new("SANDBOX_STORE_CONFIRM", "BUY", "COMPRAR"),
        new("SANDBOX_STORE_CANCEL", "CANCEL", "CANCELAR"),
        // The store's products, by their catalogue name (the sheet falls back to the catalogue's English).
        new("STORE_SMALL_BAG_OF_COINS", "Small bag of coins", "Bolsa pequeña de monedas"),
        new("STORE_SMALL_BAG_OF_COINS_DESCRIPTION", "1000 coins", "1000 monedas"),
        new("STORE_MEDIUM_BAG_OF_COINS", "Medium bag of coins", "Bolsa mediana de monedas"),
        new("STORE_MEDIUM_BAG_OF_COINS_DESCRIPTION", "5000 coins", "5000 monedas"),
        new("STORE_LARGE_BAG_OF_COINS", "Large bag of coins", "Bolsa grande de monedas"),
        new("STORE_LARGE_BAG_OF_COINS_DESCRIPTION", "10000 coins", "10000 monedas"),
        new("SANDBOX_STORE_STARTING", "The store is starting. Try again in a moment.", "La tienda se está iniciando. Inténtalo de nuevo en un momento."),
        // House advertisements.
        new("ADS_BADGE", "AD", "ANUNCIO"),
        new("ADS_HOUSE_TITLE", "NEW SKIN: {0}", "NUEVO ASPECTO: {0}"),
        new("ADS_HOUSE_TEXT", "New opponents, a new venue and new music. Find it in the skins screen!", "Nuevos rivales, un nuevo escenario y nueva música. ¡Búscalo en la pantalla de aspectos!"),
        new("ADS_CLOSE_IN", "Close in {0}", "Cerrar en {0}"),
        new("ADS_REWARD_IN", "Reward in {0} s", "Recompensa en {0} s"),
        new("ADS_REWARD_EARNED", "Reward earned!", "¡Recompensa conseguida!"),
        new("ADS_REWARDED_BADGE", "REWARDED AD", "ANUNCIO CON PREMIO"),
        new("ADS_BANNER_TEXT", "New fighter in the skins screen", "Nuevo rival en la pantalla de aspectos"),
        new("ADS_SKIP_WARNING", "Close now and you lose the reward.", "Si cierras ahora, pierdes la recompensa."),
        // A player who owns every skin is shown the coin shop instead.
        new("ADS_COINSHOP_TITLE", "COIN SHOP", "TIENDA DE MONEDAS"),
        new("ADS_COINSHOP_TEXT", "Fill your wallet with a bag of coins. Find them in the shop!", "Llena tu cartera con una bolsa de monedas. ¡Búscalas en la tienda!"),
        new("ADS_COINSHOP_BANNER_TEXT", "Bags of coins in the shop", "Bolsas de monedas en la tienda"),
        // A link the system could not open.
        new("LINK_NOT_OPENED", "This link could not be opened here. Its address:", "Este enlace no se puede abrir aquí. Su dirección:"),
        // Leaderboards screen.
        new("LEADERBOARDS_TITLE", "LEADERBOARDS", "CLASIFICACIONES"),
        new("LEADERBOARD_ENEMIES_DEFEATED", "Enemies defeated", "Rivales derrotados"),
        new("LEADERBOARD_HIGHSCORE", "High score", "Mejor puntuación"),
        new("LEADERBOARDS_EMPTY", "No scores yet. Go and set the first one!", "Aún no hay puntuaciones. ¡Ve a por la primera!"),
        new("LEADERBOARDS_COLUMN_PLAYER", "PLAYER", "JUGADOR"),
        new("LEADERBOARDS_COLUMN_SCORE", "SCORE", "PUNTOS"),
        new("LEADERBOARDS_COLUMN_DATE", "DATE", "FECHA"),
        // The world leaderboards (with a score server).
        new("LEADERBOARDS_TAB_LOCAL", "LOCAL", "LOCAL"),
        new("LEADERBOARDS_TAB_WORLD", "WORLD", "MUNDIAL"),
        new("LEADERBOARDS_WATCH", "WATCH", "VER"),
        new("LEADERBOARDS_WORLD_LOADING", "Loading the world's scores...", "Cargando las puntuaciones del mundo..."),
        new("LEADERBOARDS_WORLD_UNAVAILABLE", "The world leaderboards cannot be reached right now.", "Ahora no se puede acceder a las clasificaciones mundiales."),
        new("LEADERBOARDS_WORLD_EMPTY", "No world scores yet. Be the first!", "Aún no hay puntuaciones mundiales. ¡Sé el primero!"),
        new("LEADERBOARDS_YOUR_RANK", "YOUR WORLD RANK: {0}", "TU PUESTO MUNDIAL: {0}"),
        new("LEADERBOARDS_NO_RANK", "Finish a match to get a world rank.", "Termina un combate para tener puesto mundial."),
        // Watching a replay.
        new("REPLAY_WATCH", "WATCH", "VER"),
        new("REPLAY_WATCH_BEST", "WATCH MY BEST", "VER MI MEJOR"),
        new("REPLAY_TITLE", "REPLAY", "REPETICIÓN"),
        new("REPLAY_PAUSE", "PAUSE", "PAUSA"),
        new("REPLAY_PLAY", "PLAY", "SEGUIR"),
        new("REPLAY_AGAIN", "AGAIN", "OTRA VEZ"),
        new("REPLAY_BACK", "BACK", "VOLVER"),
        new("REPLAY_UNPLAYABLE", "This replay cannot be played.", "Esta repetición no se puede reproducir."),
        new("REPLAY_OVER", "END OF THE REPLAY", "FIN DE LA REPETICIÓN"),
        new("LEADERBOARDS_REPLAY_FAILED", "That replay could not be downloaded.", "No se pudo descargar esa repetición."),
        new("SETTINGS_WORLD_NAME_BUTTON", "NAME", "NOMBRE"),
        new("WORLD_NAME_TITLE", "WORLD NAME", "NOMBRE MUNDIAL"),
        new("WORLD_NAME_HINT", "1 to 16 letters, digits, spaces and - _ .", "De 1 a 16 letras, cifras, espacios y - _ ."),
        new("WORLD_NAME_INVALID", "That name cannot be used.", "Ese nombre no se puede usar."),
        new("WORLD_NAME_SAVED", "Saved.", "Guardado."),
        new("WORLD_NAME_SAVE", "SAVE", "GUARDAR"),
        // Rating dialog, feedback step.
        new("RATE_FEEDBACK_HINT", "Write your comments here", "Escribe aquí tus comentarios"),
        new("RATE_FEEDBACK_THANKS", "Thank you for your feedback!", "¡Gracias por tus comentarios!"),
        // Promo code field.
        new("PROMO_ENTER_CODE", "Enter your code", "Introduce tu código"),
        new("PROMO_UNAVAILABLE", "Promo codes are not available in this copy of the game.", "Los códigos promocionales no están disponibles en esta copia del juego."),
        new("PROMO_REQUEST_FAILED", "The code could not be checked. Check your connection and try again.", "No se pudo comprobar el código. Revisa tu conexión y vuelve a intentarlo."),
        // The second settings page and the controls page; {0}, {1} in prompts are glyphs of keys or buttons.
        new("SETTINGS_MORE_TITLE", "MORE SETTINGS", "MÁS AJUSTES"),
        new("SETTINGS_CONTROLS", "Controls", "Controles"),
        new("CONTROLS_TITLE", "CONTROLS", "CONTROLES"),
        new("CONTROLS_KEYBOARD", "Keyboard", "Teclado"),
        new("CONTROLS_GAMEPAD", "Gamepad", "Mando"),
        new("CONTROLS_LEFT_GLOVE", "Left glove", "Guante izquierdo"),
        new("CONTROLS_RIGHT_GLOVE", "Right glove", "Guante derecho"),
        new("CONTROLS_PAUSE_BACK", "Pause / back", "Pausa / atrás"),
        new("CONTROLS_PRESS", "Press", "Pulsar"),
        new("CONTROLS_FOCUS_NEXT", "Next button", "Botón siguiente"),
        new("CONTROLS_FOCUS_PREVIOUS", "Previous button", "Botón anterior"),
        new("CONTROLS_FULLSCREEN", "Fullscreen", "Pantalla completa"),
        new("CONTROLS_DEV_OPTIONS", "Developer options", "Opciones de desarrollo"),
        new("CONTROLS_PRESS_KEY", "Press a key for {0}. {1} cancels.", "Pulsa una tecla para {0}. {1} cancela."),
        new("CONTROLS_PRESS_BUTTON", "Press a button for {0}. {1} cancels.", "Pulsa un botón para {0}. {1} cancela."),
        new("CONTROLS_REFUSED", "{0} is already used by {1}.", "{0} ya se usa para {1}."),
        new("CONTROLS_BOUND", "{0} now uses {1}.", "{0} usa ahora {1}."),
        new("CONTROLS_CANCELLED", "Nothing was changed.", "No se ha cambiado nada."),
        new("CONTROLS_RESET", "Reset to defaults", "Restablecer"),
        new("CONTROLS_RESET_DONE", "The default controls are back.", "Se han restablecido los controles."),
        new("PAUSE_RESUME_HINT", "{0} RESUME", "{0} CONTINUAR"),
        // The stats screen; {0} in STATS_BEST_MARK is the best of the scores shown.
        new("STATS_TITLE", "STATS", "ESTADÍSTICAS"),
        new("STATS_MATCHES", "Matches", "Combates"),
        new("STATS_KNOCK_OUTS", "Knock-outs", "K.O."),
        new("STATS_CONTINUES", "Continues", "Continuaciones"),
        new("STATS_COINS_EARNED", "Coins earned", "Monedas ganadas"),
        new("STATS_COINS_SPENT", "Coins spent", "Monedas gastadas"),
        new("STATS_TIME_PLAYED", "Time played", "Tiempo jugado"),
        new("STATS_BEST_PER_SKIN", "BEST PER SKIN", "MEJOR POR ASPECTO"),
        new("STATS_LAST_SCORES", "LAST 50 SCORES", "ÚLTIMAS 50 PUNTUACIONES"),
        new("STATS_BEST_MARK", "BEST {0}", "MEJOR {0}"),
        new("STATS_KO_PER_MINUTE", "KNOCK-OUTS PER MINUTE", "K.O. POR MINUTO"),
        new("STATS_EMPTY", "Play a match to start your stats!", "¡Juega un combate para empezar tus estadísticas!"),
        new("STATS_LOADING", "Reading your stats...", "Leyendo tus estadísticas..."),
        new("STATS_UNAVAILABLE", "The stats are unavailable right now. Your game is safe.", "Las estadísticas no están disponibles ahora. Tu partida está a salvo."),
    ];

    /// <summary>
    /// Replaces both language files in assetsDir. The folder has to exist, because
    /// File.WriteAllBytes creates a file but not its folder and throws DirectoryNotFoundException
    /// otherwise. The result depends on the table, not on the clock or the machine's settings, so
    /// running this twice without an edit gives the same bytes. The files are written one after the
    /// other, not as a pair: if the second write fails, the first file already holds the new texts.
    /// </summary>
    public static void Generate(string assetsDir)
    {
        // This has to stay ahead of the writes. It throws on a bad row, and the exception leaves
        // Generate before a file is opened, so the files of the last good run stay as they were.
        // Write itself makes no checks and would store a blank or undrawable text as it stands.
        Check();
        // The two calls differ only in the file name and in the column the lambda chooses. For the
        // first row this one returns PLAY and the next one JUGAR, both stored under the key
        // MAIN_MENU_START.
        Write(Path.Combine(assetsDir, "Localization_EN.json"), e => e.En);
        Write(Path.Combine(assetsDir, "Localization_ES.json"), e => e.Es);
    }

    // A text the font cannot draw would show as '?' in the window: stop the build instead.
    static void Check()
    {
        // Ordinal comparison goes by the exact characters, without culture rules or case folding:
        // LOADING and Loading would count as two keys. The set belongs to one call, so a second
        // Generate in the same process starts empty and does not take the keys of the first pass
        // for duplicates.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Rows are checked in table order and the first fault ends the run, so one message is
        // reported at a time; after a correction, a later row may raise the next. Within a row the
        // key comes first, then the English text, then the Spanish one.
        foreach (var e in Entries)
        {
            // Add returns false when the key is already in the set, so one call does both the
            // lookup and the insertion. The check is needed because the JSON would not show the
            // clash: keys are stored as values in a list, and two items with the same key are
            // still valid JSON. Texts may repeat freely; MAIN_MENU_STORE and STORE_TITLE both read
            // SHOP.
            if (!seen.Add(e.Key)) throw new InvalidOperationException($"localization key {e.Key} stands twice");
            // The tag travels with its text to tell the error messages which language is at fault.
            // For MAIN_MENU_SKIN the loop sees EN with SKINS, then ES with ASPECTOS. A language
            // left out of this array would be written without being checked.
            foreach (var (lang, text) in new[] { ("EN", e.En), ("ES", e.Es) })
            {
                // Blank covers null, empty, and text made only of spaces or line breaks. It is
                // tested first, since the character loop would let an empty string through and
                // would fail on null with an exception that names no key. Spaces at the ends are
                // allowed and kept: SAVE_FAILED_NOTICE ends in one and passes.
                if (string.IsNullOrWhiteSpace(text)) throw new InvalidOperationException($"{e.Key} has no {lang} text");
                // Goes through the text one UTF-16 unit at a time and asks the font for each. The
                // line feed is exempt, being a line break and not a glyph; a space, a tab or a
                // carriage return gets no such exemption. Markup and placeholders are not parsed,
                // so the angle brackets of CREDITS_CONTENT and the braces of SETTINGS_VERSION must
                // be in the font too. A character above U+FFFF arrives as two surrogate halves,
                // each looked up by itself. X4 prints at least four hex digits, so a missing ñ
                // would be reported as U+00F1.
                foreach (var ch in text)
                    if (ch != '\n' && !GlyphFont.Has(ch))
                        throw new InvalidOperationException($"{e.Key} ({lang}) uses '{ch}' (U+{(int)ch:X4}), which the font lacks");
            }
        }
    }

    /// <summary>
    /// Turns the table into one language file: an object whose single property, items, holds a list
    /// of objects with a key and a value. The text function is called once per row and its result
    /// stored unchanged, placeholders and markup included. A null result would become a JSON null
    /// and not an exception, so this relies on Check having run on the same table.
    /// </summary>
    static void Write(string path, Func<Entry, string> text)
    {
        // The document is built in memory so that the path is not touched until the JSON is
        // complete. Writing straight to a new file stream would empty the old file first, and an
        // exception half-way through the rows would leave a broken one behind.
        using var ms = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, NewLine = "\n" };
        // The writer holds output in a buffer of its own and hands it to the stream when flushed
        // or disposed. Closing this block is therefore what completes ms; the line feed and
        // ToArray below would otherwise run before the end of the document had arrived. Disposing
        // the writer does not close the stream, so ms can still be used afterwards.
        using (var w = new Utf8JsonWriter(ms, options))
        {
            w.WriteStartObject();
            // The names items, key and value are the file format: renaming one here means changing
            // the code that reads the files as well. A list fixes the order of the entries, which
            // JSON does not promise for the properties of an object.
            w.WriteStartArray("items");
            foreach (var e in Entries)
            {
                w.WriteStartObject();
                w.WriteString("key", e.Key);
                w.WriteString("value", text(e));
                w.WriteEndObject();
            }
            // Start and end calls have to pair up from the inside out. The writer validates this
            // by default and throws InvalidOperationException when, say, an object is ended while
            // the list is still open.
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Utf8JsonWriter puts no line break after the last brace. This adds one, so that the file
        // ends with a complete line. A line feed is the single byte 0x0A in UTF-8, so it needs no
        // encoder and matches the NewLine chosen above.
        ms.WriteByte((byte)'\n');
        // ToArray copies just the bytes written, whereas the stream's internal buffer can be
        // longer and would add unused bytes at the end. WriteAllBytes replaces an existing file
        // whole, so a shorter new version leaves no tail of the old one. No byte-order mark is
        // written: the file is plain UTF-8 from its opening brace.
        File.WriteAllBytes(path, ms.ToArray());
    }
}
