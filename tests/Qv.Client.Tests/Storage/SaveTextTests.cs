/*
 * Pins the text format of the save, "key=value" lines ended by "\n", and how the stores parse,
 * convert and persist it. Tests of the format alone feed text to GameStateManager, while round
 * trips go through GameStateManagerMobile and an in-memory preferences store. Numbers follow the
 * current culture, so the constructor sets Polish and Dispose restores what was there before.
 * Conversion errors and refused saves are observed through the captured log rather than through
 * exceptions.
 */
using System.Globalization;
using CsCheck;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Platform;
using Qv.Storage;

namespace Qv.Client.Tests.Storage;

public sealed class SaveTextTests : IDisposable
{
    /// <summary>
    /// Must match the logged text word for word, since the conversion tests compare whole lines:
    /// prefix, key, " : " and the stored text.
    /// </summary>
    private const string ConversionPrefix = "[GameStateFactoryManager] Błąd konwersji ";

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CapturedLog _log = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this starts empty every
    /// time, yet two stores made within one test share it as their storage.
    /// </summary>
    private readonly InMemoryPreferencesStore _preferences = new();

    public SaveTextTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("pl-PL");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _log.Dispose();
    }

    // Entries are written as "key=value" joined by "|" to keep the table readable.
    [Theory]
    [InlineData("Email=a@b.pl\nGoogleAutoLogin=1\n", "Email=a@b.pl|GoogleAutoLogin=1")]
    [InlineData("k=x=y\n", "k=x=y")]
    [InlineData("=skipped\nk=1\n", "k=1")]
    [InlineData("no separator\nk=1", "k=1")]
    [InlineData("k=1\nk=2\n", "k=2")]
    [InlineData("k=v\r\n", "k=v\r")]
    [InlineData("k=\n", "k=")]
    [InlineData("", "")]
    [InlineData("\n\n\n", "")]
    [InlineData("a=1\n\nb=2\r\n\r\n", "a=1|b=2\r")]
    public void Parsing_keeps_only_lines_with_a_key_and_the_first_equals_sign(string text, string expected)
    {
        // Only "\n" ends a line, so "\r" stays in a value: "a=1\n\nb=2\r\n\r\n" gives a=1 and
        // b=2\r, and the last "\r", having no equals sign, is dropped. An empty key is dropped
        // too, and a repeated key keeps its last value.
        var store = new GameStateManager { Loggers = _log };
        store.ConventContentIntoVariables(text);

        Assert.Equal(expected, string.Join("|", store.Variables.Select(entry => entry.Key + "=" + entry.Value)));
    }

    [Fact]
    public void Loading_replaces_the_whole_map()
    {
        var store = new GameStateManagerMobile(_preferences) { Loggers = _log };
        store.SaveKey("Old", "1");
        // Written straight into the preferences, past the store, so that the stored text and the
        // map in memory differ before the load.
        _preferences.SetString("save_save", "New=2\n");

        store.LoadGame();

        Assert.False(store.DoesKeyExist("Old"));
        Assert.Equal("2", store.GetStringKey("New"));
    }

    [Theory]
    [InlineData(null, 0, false)]
    [InlineData("", 0, false)]
    [InlineData("42", 42, false)]
    [InlineData("-7", -7, false)]
    [InlineData("12ab", 0, true)]
    [InlineData("99999999999", 0, true)]
    public void GetIntKey(string? stored, int expected, bool logsConversionError)
    {
        // A null case leaves the key out and an empty one stores an empty value; both read as 0
        // without a log line. 99999999999 is above int.MaxValue (2147483647), so it counts as a
        // conversion error just like "12ab".
        var store = StoreHolding(stored);

        Assert.Equal(expected, store.GetIntKey("Key"));
        Assert.Equal(logsConversionError ? [ConversionPrefix + "Key : " + stored] : Array.Empty<string>(), _log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(null, 0f, false)]
    [InlineData("", 0f, false)]
    [InlineData("2,5", 2.5f, false)]
    [InlineData("-0,25", -0.25f, false)]
    [InlineData("2.5", 0f, true)]
    [InlineData("dwa", 0f, true)]
    public void GetFloatKey_reads_a_decimal_comma(string? stored, float expected, bool logsConversionError)
    {
        // Under pl-PL the dot is no decimal separator, so "2.5" is logged and read as 0 instead of
        // 2.5 or 25.
        var store = StoreHolding(stored);

        Assert.Equal(expected, store.GetFloatKey("Key"));
        Assert.Equal(logsConversionError ? [ConversionPrefix + "Key : " + stored] : Array.Empty<string>(), _log.Texts(LogLevel.Error));
    }

    [Fact]
    public void GetStringKey_of_a_missing_key_is_empty_text()
    {
        Assert.Equal(string.Empty, new GameStateManager { Loggers = _log }.GetStringKey("Missing"));
    }

    [Fact]
    public void Numbers_are_written_in_the_current_culture_and_read_back()
    {
        var store = new GameStateManager { Loggers = _log };
        store.SaveKey("Float", 2.5f);
        store.SaveKey("Int", -12);
        // The sum has to come back exactly equal, so the text must carry enough digits to restore
        // the same float.
        store.SaveKey("Odd", 0.1f + 0.2f);

        Assert.Equal("2,5", store.GetStringKey("Float"));
        Assert.Equal(2.5f, store.GetFloatKey("Float"));
        Assert.Equal(-12, store.GetIntKey("Int"));
        Assert.Equal(0.1f + 0.2f, store.GetFloatKey("Odd"));
    }

    // Such keys or values would split into extra lines of the save text: a pasted e-mail must not be able to
    // forge "GoogleAutoLogin=1" or break the entries that follow it.
    [Theory]
    [InlineData("Email", "x\nGoogleAutoLogin=1")]
    [InlineData("Email", "x\n")]
    [InlineData("Em=ail", "x")]
    [InlineData("Em\nail", "x")]
    [InlineData("", "x")]
    public void A_key_or_value_that_would_forge_lines_is_refused_and_the_map_kept(string key, string value)
    {
        var store = new GameStateManagerMobile(_preferences) { Loggers = _log };
        store.SaveKey("Email", "kept@b.pl");

        // The refusal does not throw; it leaves one error line in the log. In the cases that reuse
        // the key Email, the earlier value must survive as well.
        store.SaveKey(key, value);
        store.SaveGame();
        store.LoadGame();

        Assert.Equal([new KeyValuePair<string, string>("Email", "kept@b.pl")], store.Variables);
        Assert.Single(_log.Texts(LogLevel.Error), line => line.StartsWith("[GameStateManager] Odrzucono zapis klucza ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Token", "a=b==")]
    [InlineData("Path", "C:\\save\r")]
    public void Values_with_equals_signs_or_carriage_returns_are_kept(string key, string value)
    {
        var store = new GameStateManagerMobile(_preferences) { Loggers = _log };
        // The line "Token=a=b==" is cut at its first equals sign only, which gives back "a=b=="
        // whole.
        store.SaveKey(key, value);
        store.SaveGame();

        var reloaded = new GameStateManagerMobile(_preferences) { Loggers = _log };
        reloaded.LoadGame();

        Assert.Equal(value, reloaded.GetStringKey(key));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_save_followed_by_a_load_gives_the_same_map()
    {
        // Keys have 1 to 12 characters without "=" or "\n", and values may be empty but hold no
        // "\n": just what the format can carry, so no generated entry should be refused.
        var key = Gen.String[Gen.Char.Where(c => c != '=' && c != '\n'), 1, 12];
        var value = Gen.String[Gen.Char.Where(c => c != '\n'), 0, 20];
        Gen.Dictionary(key, value)[0, 8].Sample(map =>
        {
            // CsCheck runs samples on several threads, so each one needs its own preferences; the
            // shared field would let one sample load another's text.
            var preferences = new InMemoryPreferencesStore();
            var store = new GameStateManagerMobile(preferences) { Loggers = _log };
            foreach (var (k, v) in map)
            {
                store.SaveKey(k, v);
            }

            store.SaveGame();
            var reloaded = new GameStateManagerMobile(preferences) { Loggers = _log };
            reloaded.LoadGame();

            // SequenceEqual also compares positions, so the order of the entries has to survive
            // the round trip.
            return reloaded.Variables.SequenceEqual(store.Variables);
        });
    }

    [Fact]
    public void Any_text_loads_without_failing_into_keys_the_format_can_hold()
    {
        // Three of the four generators give only "=", "\n" or "\r", which makes the text dense in
        // separators. An exception while parsing fails the sample too.
        Gen.String[Gen.OneOf(Gen.Char['=', '='], Gen.Char['\n', '\n'], Gen.Char['\r', '\r'], Gen.Char), 0, 60].Sample(text =>
        {
            var store = new GameStateManager { Loggers = _log };
            store.ConventContentIntoVariables(text);
            return store.Variables.All(entry => GameStateManager.IsStorable(entry.Key, entry.Value));
        });
    }

    [Fact]
    public void The_mobile_variant_keeps_the_text_under_save_save()
    {
        var store = new GameStateManagerMobile(_preferences) { Loggers = _log };
        store.SaveKey("Email", "a@b.pl");
        store.SaveKey("GoogleAutoLogin", "0");
        // Deleting and saving Email again must move it behind GoogleAutoLogin. A plain Dictionary
        // may reuse the freed slot, so this pins insertion order in the written text.
        store.DeleteKey("Email");
        store.SaveKey("Email", "c@d.pl");

        store.SaveGame();

        Assert.Equal("GoogleAutoLogin=0\nEmail=c@d.pl\n", _preferences.GetString("save_save"));
    }

    [Fact]
    public void A_new_game_deletes_the_stored_text_and_empties_the_map()
    {
        var store = new GameStateManagerMobile(_preferences) { Loggers = _log };
        store.SaveKey("Email", "a@b.pl");
        store.SaveGame();

        store.CreateNewGame();

        // The key itself has to be gone; an empty text stored under it would not do.
        Assert.False(_preferences.HasKey("save_save"));
        Assert.Empty(store.Variables);
    }

    [Fact]
    public void Loading_with_nothing_stored_leaves_an_empty_map()
    {
        var store = new GameStateManagerMobile(_preferences) { Loggers = _log };
        store.LoadGame();

        Assert.Empty(store.Variables);
    }

    [Fact]
    public void The_factories_create_the_preferences_variant()
    {
        // IsType demands the exact class, so neither the base class nor a subclass would pass.
        Assert.IsType<GameStateManagerMobile>(GameStateFactoryManager.InstantiateManager(_preferences, _log));
        Assert.IsType<GameStateManagerMobile>(GameStateFactoryManagerQv.InstantiateManager(_preferences, _log));
    }

    /// <summary>
    /// Fills the map through the parser instead of SaveKey, so the getters see the text as a loaded
    /// save would give it. Null leaves the map empty.
    /// </summary>
    private GameStateManager StoreHolding(string? value)
    {
        var store = new GameStateManager { Loggers = _log };
        if (value is not null)
        {
            store.ConventContentIntoVariables("Key=" + value + "\n");
        }

        return store;
    }
}
