/*
 * Requests the public pages and two paths that must not exist, using plain HTTP without a player.
 */
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

public sealed class PageTests
{
    /// <summary>
    /// The lang parameter wins over the browser's header, as the row with lang=en and pl-PL shows.
    /// Without it the header decides, regional forms such as pl-PL included, and a language that is
    /// not offered, such as German, gets English.
    /// </summary>
    [Theory]
    [InlineData("statute", "?lang=pl", null, "Regulamin")]
    [InlineData("statute", "?lang=en", "pl-PL", "Terms and conditions")]
    [InlineData("statute", "", "pl-PL,en;q=0.5", "Regulamin")]
    [InlineData("statute", "", "de-DE", "Terms and conditions")]
    [InlineData("privacypolicy", "", "en-GB", "Privacy policy")]
    [InlineData("privacypolicy", "?lang=pl", null, "Polityka prywatności")]
    public async Task Pages_come_in_English_or_Polish(string page, string query, string? acceptLanguage, string title)
    {
        await using var server = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, page + query);
        // Null sends no Accept-Language header at all.
        if (acceptLanguage is not null)
        {
            request.Headers.AcceptLanguage.ParseAdd(acceptLanguage);
        }

        using var response = await server.Http.SendAsync(request);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<h1>" + title + "</h1>", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// An unknown command name and a made-up stream token must both end in a plain 404.
    /// </summary>
    [Fact]
    public async Task Unknown_commands_and_push_tokens_are_not_found()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Http.PostAsync("request-DropTables", null)).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Http.GetAsync("push/stream/made-up")).StatusCode);
    }
}
