/*
 * Holds the wording of two fixed pages, the terms and the privacy policy, each in English and
 * Polish. Every text is a title with an ordered array of plain-text paragraphs, built once when
 * the class is initialised and then shared by all readers. No language is chosen here; a reader
 * picks the English or the Polish half itself.
 */
namespace Qv.Server.Pages;

/// <summary>
/// Both languages are constructor parameters, so a page cannot be built with one left out, but
/// nothing checks that their paragraphs match. Record equality compares the arrays by reference, so
/// two pages with the same words are still unequal.
/// </summary>
internal sealed record PageText((string Title, string[] Paragraphs) English, (string Title, string[] Paragraphs) Polish);

/// <summary>
/// The fields are readonly but the array elements are not: writing to one would change the page for
/// every later reader.
/// </summary>
internal static class PageTexts
{
    /// <summary>
    /// Paragraphs correspond by position, four in each language (the third is the one-account rule
    /// in both), so edit them in pairs.
    /// </summary>
    public static readonly PageText Statute = new(
        ("Terms and conditions",
        [
            "Qv is a game. Diamonds, hangars, drones and radars are game items without any money value; they cannot be bought for or exchanged into money.",
            "This local game server runs on your own computer. Your account and your game state are stored only in its database on this computer.",
            "One account per person. Do not use the game to harm other players; transfer codes are for giving diamonds to players you know.",
            "The game is provided as it is, without any warranty. We may change these terms; the version shown here applies.",
        ]),
        ("Regulamin",
        [
            "Qv jest grą. Diamenty, hangary, drony i radary są przedmiotami w grze bez wartości pieniężnej; nie można ich kupić za pieniądze ani na nie wymienić.",
            "Ten lokalny serwer gry działa na Twoim komputerze. Twoje konto i stan gry są przechowywane wyłącznie w jego bazie danych na tym komputerze.",
            "Jedno konto na osobę. Nie używaj gry, aby szkodzić innym graczom; kody przekazania służą do przekazywania diamentów znanym Ci graczom.",
            "Gra jest udostępniana w obecnej postaci, bez żadnej gwarancji. Możemy zmienić ten regulamin; obowiązuje wersja pokazana tutaj.",
        ]));

    /// <summary>
    /// These sentences describe behaviour elsewhere and must change with it: the second matches
    /// OrganisationCache, which fills in just UserId, RecommendedUserId and PremiumUntil for each
    /// member.
    /// </summary>
    public static readonly PageText Privacy = new(
        ("Privacy policy",
        [
            "The server stores your e-mail address, a bcrypt hash of your password (never the password itself), your player number, your recommender and your game state.",
            "Other players of your organisation see only your player number, your recommender's number and until when you are premium, never your e-mail address.",
            "Messages such as password reset links are written to the outbox log in the server's data folder; nothing leaves this computer.",
            "To delete your data, delete the server's database file.",
        ]),
        ("Polityka prywatności",
        [
            "Serwer przechowuje Twój adres e-mail, skrót bcrypt Twojego hasła (nigdy samo hasło), numer gracza, polecającego i stan gry.",
            "Inni gracze Twojej organizacji widzą tylko Twój numer gracza, numer polecającego i datę końca statusu premium, nigdy Twojego adresu e-mail.",
            "Wiadomości, takie jak linki do zmiany hasła, są zapisywane w dzienniku wysyłki w folderze danych serwera; nic nie opuszcza tego komputera.",
            "Aby usunąć swoje dane, usuń plik bazy danych serwera.",
        ]));
}
