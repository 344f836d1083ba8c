using Microsoft.Extensions.Logging.Abstractions;
using Qv.Desktop.Platform;

// Saves the client's files in a loop until it is killed: the preferences file and the owner-only secret file
// that stands in for a keyring, each write carrying its number twice so that a torn file shows. It says "ready"
// once the first round is written, so the harness kills it mid-save and not while it starts.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Qv.Reliability.SaveWriter FOLDER");
    return 2;
}

var folder = args[0];
var loggers = NullLoggerFactory.Instance;
var preferences = new PreferencesFile(Path.Combine(folder, PreferencesFile.FileName), loggers);
var secrets = new KeyringCredentialStore(null, new OwnerOnlySecretFile(Path.Combine(folder, OwnerOnlySecretFile.FileName)), loggers);
var round = long.Parse(preferences.GetString("round") ?? "0", System.Globalization.CultureInfo.InvariantCulture);
for (var first = true; ; first = false)
{
    round++;
    var text = round.ToString(System.Globalization.CultureInfo.InvariantCulture);
    preferences.SetString("save_save", "Email=gracz" + text + "@example.com\nGoogleAutoLogin=0\nround=" + text + "\n");
    preferences.SetString("round", text);
    secrets.SetSecret("login-password", "tajne-" + text);
    if (first)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
    }
}
