/*
 * Feeds OidcProvider.DiscoverAsync a discovery document built in memory and checks which addresses
 * it accepts. Each row gives an authority, which also forms the issuer, authorization and key
 * addresses, and a separate token endpoint, so a row can spoil either side alone. The Discovery
 * handler stands in for the network and hands that document to the HttpClient.
 */
using System.Net;
using System.Text;
using Qv.Desktop.SignIn;

namespace Qv.Desktop.Tests.SignIn;

/// <summary>The provider's addresses, where the code and the client secret go, are https or plain http to this machine.</summary>
public sealed class OidcProviderTests
{
    [Theory]
    [InlineData("https://id.example.com", "https://id.example.com/token", true)]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/token", true)]
    [InlineData("http://localhost:5000", "http://[::1]:5000/token", true)]
    [InlineData("http://id.example.com", "https://id.example.com/token", false)]
    [InlineData("http://localhost.example.com", "https://id.example.com/token", false)]
    [InlineData("https://id.example.com", "http://localhost.example.com/token", false)]
    [InlineData("https://id.example.com", "http://10.0.0.5/token", false)]
    public async Task Only_https_or_plain_http_to_this_machine_is_taken(string authority, string tokenEndpoint, bool taken)
    {
        var document = $$"""
            { "issuer": "{{authority}}", "authorization_endpoint": "{{authority}}/authorize", "token_endpoint": "{{tokenEndpoint}}", "jwks_uri": "{{authority}}/keys" }
            """;
        using var http = new HttpClient(new Discovery(document));

        // Held without awaiting, so that a refusal carried by the task is observed by ThrowsAsync
        // below.
        var discovery = OidcProvider.DiscoverAsync(http, authority, CancellationToken.None);

        if (taken)
        {
            Assert.Equal(new Uri(tokenEndpoint), (await discovery).TokenEndpoint);
        }
        else
        {
            await Assert.ThrowsAsync<SignInFailedException>(() => discovery);
        }
    }

    private sealed class Discovery(string document) : HttpMessageHandler
    {
        /// <summary>
        /// Answers 200 with the same document whatever address is requested, so a refused row fails
        /// over its addresses and not over a missing page.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(document, Encoding.UTF8, "application/json") });
    }
}
