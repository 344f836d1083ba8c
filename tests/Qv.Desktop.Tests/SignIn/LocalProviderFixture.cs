using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Qv.Networking;
using Qv.Server;

namespace Qv.Desktop.Tests.SignIn;

/// <summary>One local game server for the sign-in tests, its development provider the authority.</summary>
public sealed class LocalProviderFixture : IAsyncLifetime
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "qv-signin-" + Guid.NewGuid().ToString("N"));

    public LocalGameServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LocalGameServer.StartAsync(new LocalServerOptions { DataFolder = _dataFolder });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(_dataFolder, recursive: true);
    }

    /// <summary>Logs in on the game server with the identity token; the reply's session id, or null.</summary>
    public async Task<string?> LoginAsync(string email, string idToken)
    {
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["email"] = email,
            ["firebaseToken"] = "",
            ["tokenId"] = SecurityManager.GenerateHash("qvdesktop", 7),
            ["idToken"] = idToken,
        });
        using var response = await http.PostAsync(new Uri(Server.BaseAddress, "request-LoginUsingGoogleAccount"), form);
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return reply.RootElement.TryGetProperty("UserData", out var user) ? user.GetProperty("sessionId").GetString() : null;
    }
}

/// <summary>
/// The player's part in the browser: opens the provider's page, sends the e-mail form it shows, and follows the
/// provider's redirect to the game's loopback listener. The two hooks let a test change what the browser sends.
/// </summary>
public static partial class PlayerInBrowser
{
    public sealed record Visit(string Authorize, string Redirect, string ReturnedPage);

    public static async Task<Visit> SignInAsync(string authorize, string email, Func<string, string> alterAuthorize, Func<string, string> alterRedirect)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        authorize = alterAuthorize(authorize);
        var page = await http.GetStringAsync(authorize);
        var fields = HiddenField().Matches(page).ToDictionary(m => WebUtility.HtmlDecode(m.Groups["name"].Value), m => WebUtility.HtmlDecode(m.Groups["value"].Value));
        fields["email"] = email;
        var action = new Uri(new Uri(authorize), FormAction().Match(page).Groups["action"].Value);
        using var sent = await http.PostAsync(action, new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.Redirect, sent.StatusCode);
        var redirect = alterRedirect(sent.Headers.Location!.ToString());
        return new Visit(authorize, redirect, await http.GetStringAsync(redirect));
    }

    /// <summary>The address with one query parameter's value replaced.</summary>
    public static string WithParameter(string address, string name, string value) =>
        Regex.Replace(address, "([?&]" + name + "=)[^&]*", "${1}" + Uri.EscapeDataString(value));

    public static string Parameter(string address, string name) =>
        Uri.UnescapeDataString(Regex.Match(address, "[?&]" + name + "=([^&]*)").Groups[1].Value);

    [GeneratedRegex("<input type=\"hidden\" name=\"(?<name>[^\"]+)\" value=\"(?<value>[^\"]*)\">")]
    private static partial Regex HiddenField();

    [GeneratedRegex("<form method=\"post\" action=\"(?<action>[^\"]+)\">")]
    private static partial Regex FormAction();
}
