/*
 * Checks what has to be settled before a command can be posted: which base addresses are accepted,
 * how the command is joined to the address, and what a generated hash looks like. The address
 * rules are tested directly on HttpFormPoster and then through NetworkManager.Configure, where a
 * refused address must end in a logged error and no traffic. The hash test needs no harness,
 * because GenerateHash is called on its own.
 */
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Networking;
using Qv.Platform;
using Qv.Toolkit;

namespace Qv.Client.Tests.Protocol;

[Collection(StaticStateCollection.Name)]
public sealed class NetworkManagerSetupTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("http://127.45.6.7/api/", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("http://LOCALHOST./", true)]
    [InlineData("http://[::1]:81/", true)]
    [InlineData("https://game.example.com/", true)]
    [InlineData("https://10.1.2.3/", true)]
    [InlineData("http://game.example.com/", false)]
    [InlineData("http://10.1.2.3/", false)]
    [InlineData("http://192.168.0.10:5000/", false)]
    [InlineData("http://localhost.example.com/", false)]
    [InlineData("http://127.0.0.1.example.com/", false)]
    [InlineData("http://[::ffff:8.8.8.8]/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    public void Plain_http_is_allowed_only_to_a_loopback_host(string address, bool allowed)
    {
        Assert.Equal(allowed, HttpFormPoster.IsAllowedAddress(new Uri(address)));
    }

    [Theory]
    [InlineData(" https://game.example.com/api/ ", "https://game.example.com/api/")]
    [InlineData("http://10.1.2.3:8080/", "http://10.1.2.3:8080/")]
    [InlineData("game.example.com/api/", null)]
    [InlineData("/srv/game", null)]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("mailto:game@example.com", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_an_absolute_http_or_https_text_is_an_address_to_post_to(string? text, string? expected)
    {
        Assert.Equal(expected, HttpFormPoster.HttpAddress(text)?.AbsoluteUri);
    }

    [Theory]
    [InlineData("http://game.example.com/api/")]
    [InlineData("game.example.com/api/")]
    [InlineData("")]
    public async Task A_refused_base_address_is_logged_at_start_and_no_command_is_posted(string address)
    {
        await using var harness = ProtocolHarness.Start();
        harness.Network.Configure(new NetworkSettings { BaseAddress = address });

        var reply = await harness.ExchangeAsync(Commands.AuthenticateWithAnEmailAndPassword);

        // The request still creates its record and logs the usual two lines with an empty body, so
        // callers see an incomplete exchange rather than an exception.
        Assert.Null(harness.Network.BaseAddress);
        Assert.Single(harness.Log.Texts(LogLevel.Error), line => line.StartsWith("[NetworkManager] ", StringComparison.Ordinal));
        Assert.Empty(harness.Server.Forms);
        Assert.False(reply!.RequestComplete);
        Assert.Equal(["[NetworkManager] text: ", "[NetworkManager] B\uFFFD\uFFFDd:  !"], harness.Log.Texts(LogLevel.Information));
    }

    [Fact]
    public async Task A_base_address_without_a_closing_slash_still_takes_the_command_after_its_path()
    {
        await using var harness = ProtocolHarness.Start();
        // Under the standard rules for relative addresses, a base without a closing slash loses
        // its last segment, and the command would land beside api instead of below it.
        harness.Network.Configure(new NetworkSettings { BaseAddress = harness.Server.BaseAddress.TrimEnd('/') });

        await harness.ExchangeAsync(Commands.GetUserData);

        Assert.Equal("/api/request-GetUserData", Assert.Single(harness.Server.Forms).Path);
    }

    [Fact]
    public void GenerateHash_gives_a_standard_bcrypt_text_with_a_fresh_salt()
    {
        var first = SecurityManager.GenerateHash("client-key", 4);
        var second = SecurityManager.GenerateHash("client-key", 4);

        // The 60 characters are 7 for the version and cost prefix, 22 for the salt and 31 for the
        // hash. The cost of 4 shows up as 04 in the prefix.
        Assert.Equal(60, first.Length);
        Assert.StartsWith("$2a$04$", first);
        Assert.NotEqual(first, second);
        Assert.True(BCrypt.Net.BCrypt.Verify("client-key", first));
        Assert.False(BCrypt.Net.BCrypt.Verify("other", first));
    }
}
