/*
 * Posts malformed and borderline forms to a server shared by the whole class and checks the
 * refusal. Bad bodies are kept by name in Cases; CommandCases and PageCases combine those names
 * with the commands and pages, and the theories look the body up and send it through RawPost,
 * which leaves the bytes as written. The remaining tests cover forms near the limits, chunked and
 * multipart bodies, and text that is not valid UTF-8. Accounts outlive the test that makes them,
 * so successful registrations need addresses of their own.
 */
using System.Text;
using System.Text.Json;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests.Reliability;

/// <summary>
/// Forms that no client sends — NUL characters, bytes that are not UTF-8, too many or too long fields, broken
/// multipart bodies — sent to every command and every page that reads a form. None may answer 500: commands
/// give the usual refusal with a message, pages a 400.
/// </summary>
[Trait("Category", "Reliability")]
public sealed class BadFormTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private const string UrlEncoded = "application/x-www-form-urlencoded";

    /// <summary>
    /// Sent as "request-" plus the name. The list is kept by hand, so a new command that reads a
    /// form is covered only once it is added here.
    /// </summary>
    public static readonly string[] Commands =
    [
        "RegisterNewAccount", "AuthenticateWithAnEmailAndPassword", "LoginUsingGoogleAccount", "RecoverPassword",
        "UpdatePassword", "GetUserData", "GetUserOrganisation", "UpdateRecommendedUserID", "CreateStructure",
        "CollectDiamonds", "BuyAutoMining", "RemoveUnit", "GenerateSafeCode", "ConfirmSafeCode",
    ];

    /// <summary>Each bad body, its content type and the words of the refusal.</summary>
    private static readonly Dictionary<string, (Func<byte[]> Body, string ContentType, string Message)> Cases = new()
    {
        ["NUL in a value"] = (() => RawPost.Ascii("lang=en&email=a%00b%40example.com&password=correct+horse"), UrlEncoded, "not allowed"),
        ["NUL in a name"] = (() => RawPost.Ascii("lang=en&ema%00il=a%40example.com"), UrlEncoded, "not allowed"),
        ["raw NUL byte"] = (() => [.. RawPost.Ascii("lang=en&email=a"), 0, .. RawPost.Ascii("b%40example.com")], UrlEncoded, "not allowed"),
        ["invalid UTF-8"] = (() => RawPost.Ascii("lang=en&email=%FF%FEa%40example.com&password=correct+horse"), UrlEncoded, "not allowed"),
        ["raw invalid byte"] = (() => [.. RawPost.Ascii("lang=en&email=a"), 0xC3, 0x28, .. RawPost.Ascii("%40example.com")], UrlEncoded, "not allowed"),
        ["overlong UTF-8"] = (() => RawPost.Ascii("lang=en&code=%C0%AF%C0%AF"), UrlEncoded, "not allowed"),
        ["encoded surrogate"] = (() => RawPost.Ascii("lang=en&amount=%ED%A0%80"), UrlEncoded, "not allowed"),
        ["2,000 fields"] = (() => RawPost.Ascii("lang=en&" + string.Join("&", Enumerable.Range(0, 2000).Select(i => $"f{i}=1"))), UrlEncoded, "too large"),
        ["3 KB key"] = (() => RawPost.Ascii("lang=en&" + new string('k', 3 * 1024) + "=1"), UrlEncoded, "too large"),
        ["5 MB value"] = (() => RawPost.Ascii("lang=en&email=" + new string('a', 5 * 1024 * 1024)), UrlEncoded, "too large"),
        ["10 MB value"] = (() => RawPost.Ascii("lang=en&email=" + new string('a', 10 * 1024 * 1024)), UrlEncoded, "too large"),
        ["multipart without boundary"] = (() => RawPost.Ascii("lang=en"), "multipart/form-data", "could not be read"),
        ["multipart cut short"] = (() => RawPost.Ascii("--b\r\nContent-Disposition: form-data; name=\"lang\"\r\n\r\nen"), "multipart/form-data; boundary=b", "could not be read"),
    };

    /// <summary>
    /// Crosses 14 commands with 13 bad bodies, 182 cases in all. Only the names are passed on: the
    /// bodies, some of them megabytes long, are built when a case runs and stay out of the test
    /// names.
    /// </summary>
    public static TheoryData<string, string> CommandCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var command in Commands)
        {
            foreach (var name in Cases.Keys)
            {
                data.Add(command, name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CommandCases))]
    public async Task A_bad_form_is_refused_with_the_usual_reply_and_a_message(string command, string caseName)
    {
        var (body, contentType, message) = Cases[caseName];
        // The body is called here to build its bytes. The bodies carry lang=en because the
        // expected words are English.
        var (status, text) = await RawPost.SendAsync(shared.Server.Http, "request-" + command, body(), contentType);
        // A refused command is still HTTP 200; the refusal itself is in the reply's own Status.
        Assert.Equal(200, status);
        var reply = new Reply(JsonDocument.Parse(text).RootElement.Clone(), text);
        Assert.Equal((0, 11), (reply.Status, reply.Display));
        // The words tell the kinds of refusal apart: "not allowed" for the seven bodies with bad
        // characters, "too large" for the four over a limit and "could not be read" for the two
        // broken multipart ones.
        Assert.Contains(message, reply.Message);
        Assert.False(reply.HasUser);
    }

    /// <summary>
    /// Pages have no reply object to carry a refusal, so the HTTP status is the whole expectation:
    /// three pages by 13 bodies, 39 cases.
    /// </summary>
    public static TheoryData<string, string, int> PageCases()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var name in Cases.Keys)
        {
            data.Add("reset-password", name, 400);
            data.Add("oidc/authorize", name, 400);
            data.Add("oidc/token", name, 400);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PageCases))]
    public async Task Pages_that_read_forms_answer_a_bad_one_with_400(string path, string caseName, int expected)
    {
        // The words of the refusal are dropped, since only the status is compared for pages.
        var (body, contentType, _) = Cases[caseName];
        var (status, _) = await RawPost.SendAsync(shared.Server.Http, path, body(), contentType);
        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task A_registration_with_bytes_that_are_not_UTF_8_is_refused_in_the_form_language_and_makes_no_account()
    {
        var http = shared.Server.Http;
        // %E9 is é in Latin-1, but in UTF-8 it starts a longer sequence, and the @ after it cannot
        // continue one.
        var (_, text) = await RawPost.SendAsync(http, "request-RegisterNewAccount",
            RawPost.Ascii("lang=pl&email=caf%E9%40example.com&password=correct+horse&firebaseToken="), UrlEncoded);
        // The Polish text shows that lang was still taken from the form although another field
        // made it unacceptable.
        Assert.Equal("Żądanie zawiera niedozwolone znaki.", JsonDocument.Parse(text).RootElement.GetProperty("QueryMessage").GetString());

        // The same address written in UTF-8 is still free: nothing was made of the refused bytes.
        var player = await shared.Server.PlayerAsync("café@example.com");
        Assert.Equal("café@example.com", player.Last!.User.GetProperty("Email").GetString());
        // A lenient decoder would have turned the bad byte into U+FFFD and registered that
        // address. Logging in with it and the same password must fail, which shows no such account
        // was made.
        var replacement = await shared.Server.Client().PostAsync("AuthenticateWithAnEmailAndPassword",
            ("email", "caf\uFFFD@example.com"), ("password", "correct horse"));
        Assert.Equal(0, replacement.Status);
    }

    /// <summary>
    /// The same form with two lengths of padding: 16,000 characters are accepted and 70,000 are
    /// over what the server takes. The padding is also part of the address, so the two rows never
    /// share an account.
    /// </summary>
    [Theory]
    [InlineData(16_000, 1, null)]
    [InlineData(70_000, 0, "too large")]
    public async Task A_form_sent_in_chunks_without_its_length_is_read_as_one_with_it(int padding, int status, string? message)
    {
        // No Content-Length: the server cannot size its buffer ahead and reads the body as it comes.
        var body = RawPost.Ascii($"lang=en&email=chunked{padding}%40example.com&password=correct+horse&pad=" + new string('v', padding));
        using var content = new StreamContent(new MemoryStream(body));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(UrlEncoded);
        using var request = new HttpRequestMessage(HttpMethod.Post, "request-RegisterNewAccount") { Content = content };
        // The length of a memory stream is known and would be sent as Content-Length; asking for
        // chunks prevents that.
        request.Headers.TransferEncodingChunked = true;
        // The connection is not reused, so anything left unread of a refused body cannot get in
        // the way of a later request.
        request.Headers.ConnectionClose = true;
        using var response = await shared.Server.Http.SendAsync(request);

        var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(status, reply.GetProperty("Status").GetInt32());
        // A null message marks the row that must succeed; its address in the reply proves that the
        // fields before the padding were read whole.
        if (message is null)
        {
            Assert.Equal($"chunked{padding}@example.com", reply.GetProperty("UserData").GetProperty("Email").GetString());
        }
        else
        {
            Assert.Contains(message, reply.GetProperty("QueryMessage").GetString());
        }
    }

    [Fact]
    public async Task Fields_within_the_limits_still_reach_the_command()
    {
        // A form at the edge: the largest value and name the limits take, in UTF-8 that needs decoding.
        var options = shared.Server.Options;
        // The filler letters n and v are ASCII, one byte each, so these counts of characters are
        // exactly the limits in bytes. The address and password are percent-encoded UTF-8.
        var fields = new StringBuilder("lang=en&email=").Append(Uri.EscapeDataString("zoë@example.com"))
            .Append("&password=").Append(Uri.EscapeDataString("zażółć gęślą"))
            .Append('&').Append(new string('n', options.MaxFieldNameBytes)).Append("=1")
            .Append("&pad=").Append(new string('v', options.MaxFieldValueBytes));
        var (status, text) = await RawPost.SendAsync(shared.Server.Http, "request-RegisterNewAccount", RawPost.Ascii(fields.ToString()), UrlEncoded);
        Assert.Equal(200, status);
        var reply = JsonDocument.Parse(text).RootElement;
        Assert.Equal(1, reply.GetProperty("Status").GetInt32());
        Assert.Equal("zoë@example.com", reply.GetProperty("UserData").GetProperty("Email").GetString());
        // Logging in through the ordinary client with the same password shows that it was decoded
        // correctly on registration and not merely accepted.
        Assert.Equal(1, (await shared.Server.Client().PostAsync("AuthenticateWithAnEmailAndPassword",
            ("email", "zoë@example.com"), ("password", "zażółć gęślą"))).Status);
    }

    /// <summary>
    /// The second address holds U+FFFD itself, correctly encoded. It is refused all the same,
    /// because that character is what decoders put in place of bytes they could not read.
    /// </summary>
    [Theory]
    [InlineData("multi@example.com", 1, null)]
    [InlineData("multi\uFFFD@example.com", 0, "not allowed")]
    public async Task A_multipart_form_is_read_as_before_with_the_same_rule_for_text(string email, int status, string? message)
    {
        // The content type and boundary are generated here, so unlike the multipart entries in
        // Cases this body is well formed and only its text can be refused.
        using var form = new MultipartFormDataContent
        {
            { new StringContent("en"), "lang" },
            { new StringContent(email), "email" },
            { new StringContent("correct horse"), "password" },
        };
        using var response = await shared.Server.Http.PostAsync("request-RegisterNewAccount", form);
        var text = await response.Content.ReadAsStringAsync();
        var reply = new Reply(JsonDocument.Parse(text).RootElement.Clone(), text);
        Assert.Equal(status, reply.Status);
        if (message is not null)
        {
            Assert.Contains(message, reply.Message);
        }
    }
}
