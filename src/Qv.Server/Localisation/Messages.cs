/*
 * Turns a message key and a language into the finished sentence for the player. Both wordings of a
 * message sit side by side in one table, which is filled when the class is first used and only
 * read afterwards, so concurrent requests need no lock. A lookup picks the pair by key, then the
 * wording by language, and fills in values only when the caller passes some. The language also
 * decides how those values are written, through its culture, so wording and number style stay
 * matched.
 */
namespace Qv.Server.Localisation;

/// <summary>The texts that replies show to the player, in English and Polish.</summary>
internal static class Messages
{
    /// <summary>
    /// Each entry holds English first and Polish second; both are plain strings, so a swapped pair
    /// would compile and show the wrong language. A placeholder such as {0} has to stand for the
    /// same argument in both wordings, because one argument list serves either. The index form of
    /// the initializer lets a repeated key silently replace the earlier entry instead of throwing.
    /// Limits named in a text, such as 8 characters or 72 bytes, are fixed words here and do not
    /// follow a change to the rule they describe.
    /// </summary>
    private static readonly Dictionary<MessageKey, (string English, string Polish)> Texts = new()
    {
        [MessageKey.Registered] = ("Your account has been created.", "Konto zostało utworzone."),
        [MessageKey.InvalidEmail] = ("Please enter a valid e-mail address.", "Podaj poprawny adres e-mail."),
        [MessageKey.PasswordTooShort] = ("The password must have at least 8 characters.", "Hasło musi mieć co najmniej 8 znaków."),
        [MessageKey.PasswordTooLong] = ("The password is too long (at most 72 bytes).", "Hasło jest za długie (najwyżej 72 bajty)."),
        [MessageKey.EmailTaken] = ("An account with this e-mail address already exists.", "Konto z tym adresem e-mail już istnieje."),
        [MessageKey.LoginFailed] = ("Wrong e-mail address or password.", "Nieprawidłowy adres e-mail lub hasło."),
        [MessageKey.SessionMissing] = ("Please log in.", "Zaloguj się."),
        [MessageKey.SessionExpired] = ("Your session has expired. Please log in again.", "Twoja sesja wygasła. Zaloguj się ponownie."),
        [MessageKey.TooManyAttempts] = ("Too many attempts. Please wait a minute and try again.", "Zbyt wiele prób. Odczekaj minutę i spróbuj ponownie."),
        [MessageKey.RecoverySent] = (
            "If an account exists for this address, we have sent it a link to set a new password.",
            "Jeśli konto z tym adresem istnieje, wysłaliśmy na nie link do ustawienia nowego hasła."),
        [MessageKey.PasswordsDiffer] = ("The passwords do not match.", "Hasła nie są takie same."),
        [MessageKey.PasswordChanged] = ("Your password has been changed.", "Hasło zostało zmienione."),
        [MessageKey.RecommenderNotNumber] = ("Enter the player number of your recommender.", "Podaj numer gracza, który Cię polecił."),
        [MessageKey.RecommenderUnknown] = ("There is no player with this number.", "Nie ma gracza o tym numerze."),
        [MessageKey.RecommenderSelf] = ("You cannot name yourself as your recommender.", "Nie możesz wskazać siebie jako polecającego."),
        [MessageKey.RecommenderAlreadySet] = ("Your recommender has already been set.", "Twój polecający jest już ustawiony."),
        [MessageKey.RecommenderLoop] = ("This player belongs to your organisation.", "Ten gracz należy do Twojej organizacji."),
        [MessageKey.RecommenderSaved] = ("Your recommender has been saved.", "Zapisano polecającego."),
        [MessageKey.UnknownOffer] = ("This offer does not exist.", "Ta oferta nie istnieje."),
        [MessageKey.NotEnoughDiamonds] = ("You do not have enough diamonds.", "Masz za mało diamentów."),
        [MessageKey.UnknownHangar] = ("Choose one of your hangars first.", "Najpierw wybierz jeden ze swoich hangarów."),
        [MessageKey.NoFreeSlot] = ("This hangar has no free slot.", "Ten hangar nie ma wolnego miejsca."),
        [MessageKey.WrongUnitType] = ("This hangar does not take this kind of unit.", "Ten hangar nie przyjmuje tego rodzaju jednostek."),
        [MessageKey.LevelTooHigh] = ("The unit's level is too high for this hangar.", "Poziom jednostki jest za wysoki dla tego hangaru."),
        [MessageKey.Bought] = ("Purchase complete: {0}.", "Zakupiono: {0}."),
        [MessageKey.UnknownUnit] = ("This unit does not exist.", "Ta jednostka nie istnieje."),
        [MessageKey.NothingToCollect] = ("There is nothing to collect yet.", "Nie ma jeszcze nic do zebrania."),
        [MessageKey.Collected] = ("Diamonds collected: {0}.", "Zebrano diamenty: {0}."),
        [MessageKey.AutoMiningOnlyForUnits] = ("Auto-mining is only for drones and radars.", "Automatyczne wydobycie jest tylko dla dronów i radarów."),
        [MessageKey.AutoMiningAlreadyActive] = ("Auto-mining is already active for this unit.", "Automatyczne wydobycie jest już włączone dla tej jednostki."),
        [MessageKey.AutoMiningBought] = ("Auto-mining is now active: {0}.", "Włączono automatyczne wydobycie: {0}."),
        [MessageKey.Removed] = ("Removed: {0}.", "Usunięto: {0}."),
        [MessageKey.InvalidAmount] = ("Enter an amount greater than zero.", "Podaj kwotę większą od zera."),
        [MessageKey.AmountNotDecimal] = (
            "The amount must be a plain decimal number, such as 12.5.",
            "Kwota musi być zwykłą liczbą dziesiętną, np. 12,5."),
        [MessageKey.CodeAlreadyOpen] = ("You already have an open transfer code.", "Masz już otwarty kod przekazania."),
        [MessageKey.CodeCreated] = ("Your transfer code is ready.", "Kod przekazania jest gotowy."),
        [MessageKey.CodeInvalid] = ("This code is not valid.", "Ten kod jest nieprawidłowy."),
        [MessageKey.CodeExpired] = ("This code has expired.", "Ten kod wygasł."),
        [MessageKey.CodeOwn] = ("You cannot redeem your own code.", "Nie możesz zrealizować własnego kodu."),
        [MessageKey.CodeNotConfirmed] = ("Enter the code first.", "Najpierw wpisz kod."),
        [MessageKey.GiverCannotCover] = (
            "The sender no longer has enough diamonds for this code.",
            "Nadawca nie ma już wystarczającej liczby diamentów na ten kod."),
        [MessageKey.CashedOut] = ("Diamonds received: {0}.", "Otrzymano diamenty: {0}."),
        [MessageKey.UnknownFlag] = ("Unknown code action.", "Nieznana operacja na kodzie."),
        [MessageKey.GoogleFailed] = ("The Google sign-in could not be verified.", "Nie udało się potwierdzić logowania Google."),
        [MessageKey.FormUnreadable] = ("The request could not be read.", "Nie udało się odczytać żądania."),
        [MessageKey.FormTooLarge] = ("The request is too large.", "Żądanie jest za duże."),
        [MessageKey.FormInvalidText] = (
            "The request contains characters that are not allowed.",
            "Żądanie zawiera niedozwolone znaki."),
    };

    /// <summary>
    /// The caller must know which messages carry a placeholder and pass its value: nothing checks
    /// this at compile time. Calling with Collected and no argument returns the text with a literal
    /// "{0}" in it, while passing fewer values than the placeholders need, but at least one, throws
    /// a FormatException.
    /// </summary>
    public static string Get(MessageKey key, Language language, params object[] args)
    {
        // A key without an entry throws KeyNotFoundException here, at the first reply that needs
        // it, so a new MessageKey member needs its pair in the table too.
        var (english, polish) = Texts[key];
        // Any value other than Polish gets the English text, the same fallback that Languages uses
        // for codes and cultures.
        var text = language == Language.Polish ? polish : english;
        // Without arguments the text skips formatting, so braces in it would stay as they are;
        // with arguments they are read as placeholders. Collected with the decimal 12.5 gives
        // "Diamonds collected: 12.5." in English and "Zebrano diamenty: 12,5." in Polish. An
        // argument that is already a string goes in unchanged, so numbers should arrive as numbers
        // to get the right decimal mark.
        return args.Length == 0 ? text : string.Format(language.Culture(), text, args);
    }
}
