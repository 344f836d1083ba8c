using System.Net;
using System.Text.RegularExpressions;
using Qv.Platform;

namespace Qv.EndToEnd.Tests.Game;

/// <summary>
/// The player's browser at the development sign-in provider: opens its page, sends the e-mail form with the
/// page's hidden fields and follows the redirect to the game's loopback listener, beside the game as a real
/// browser would. Other addresses are only recorded by the game fixture.
/// </summary>
public sealed partial class ProviderBrowser(string email) : IWebBrowser
{
    private Task _visit = Task.CompletedTask;

    /// <summary>What went wrong in the last visit, for a test's failure message; null while none did.</summary>
    public string? Failure => _visit.Exception?.GetBaseException().Message;

    public void Open(string address)
    {
        if (address.Contains("/oidc/authorize", StringComparison.Ordinal))
        {
            _visit = Task.Run(() => VisitAsync(address));
        }
    }

    private Task VisitAsync(string authorize) => VisitAsync(authorize, email);

    /// <summary>Plays one page: the e-mail form sent, the redirect followed; the page the game answered with.</summary>
    public static async Task<string> VisitAsync(string authorize, string email)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var page = await http.GetStringAsync(authorize);
        var form = HiddenField().Matches(page).ToDictionary(
            m => WebUtility.HtmlDecode(m.Groups["name"].Value), m => WebUtility.HtmlDecode(m.Groups["value"].Value));
        form["email"] = email;
        var action = new Uri(new Uri(authorize), FormAction().Match(page).Groups["action"].Value);
        using var sent = await http.PostAsync(action, new FormUrlEncodedContent(form));
        if (sent.StatusCode != HttpStatusCode.Redirect || sent.Headers.Location is not { } redirect)
        {
            throw new InvalidOperationException("The provider answered the e-mail form with " + (int)sent.StatusCode + ", not a redirect.");
        }

        using var back = await http.GetAsync(redirect);
        return await back.Content.ReadAsStringAsync();
    }

    [GeneratedRegex("<input type=\"hidden\" name=\"(?<name>[^\"]+)\" value=\"(?<value>[^\"]*)\">")]
    private static partial Regex HiddenField();

    [GeneratedRegex("<form method=\"post\" action=\"(?<action>[^\"]+)\">")]
    private static partial Regex FormAction();
}
