/*
 * Checks that SecretRedactor blanks the values of sessionId and code keys and leaves the rest of a
 * body exactly as it was. It must also work on text that is no valid JSON, since server replies
 * are logged before anyone knows whether they can be parsed.
 */
using Qv.Networking;

namespace Qv.Client.Tests.Protocol;

public sealed class SecretRedactorTests
{
    /// <summary>
    /// Keys match whole and in any letter case, even with an escaped letter, but not as a value or
    /// inside a quoted string. Numbers and null also become an empty string. A value cut off by the
    /// end of the text is closed, so {"sessionId":"SECR turns into {"sessionId":"".
    /// </summary>
    [Theory]
    [InlineData("""{"UserData":{"sessionId":"SECRET","userId":1}}""", """{"UserData":{"sessionId":"","userId":1}}""")]
    [InlineData("""{"sessionid" : "SECRET"}""", """{"sessionid" : ""}""")]
    [InlineData("""{"SESSIONID":"SE\"CR\\ET","x":"y"}""", """{"SESSIONID":"","x":"y"}""")]
    [InlineData("""{"session\u0049d":"SECRET"}""", """{"session\u0049d":""}""")]
    [InlineData("""{"sessionId":12345,"a":1}""", """{"sessionId":"","a":1}""")]
    [InlineData("""{"sessionId":null}""", """{"sessionId":""}""")]
    [InlineData("""[{"sessionId":"SECRET"},{"sessionId":"SECRET"}]""", """[{"sessionId":""},{"sessionId":""}]""")]
    [InlineData("""{"sessionId":"SECR""", """{"sessionId":""" + "\"\"")]
    [InlineData("""{"sessionId":"SECR\""", """{"sessionId":""" + "\"\"")]
    [InlineData("""oops "x "sessionId":"SECRET" tail""", """oops "x "sessionId":"" tail""")]
    [InlineData("""{"note":"sessionId","sessionId":"SECRET"}""", """{"note":"sessionId","sessionId":""}""")]
    [InlineData("""{"QueryMessage":"a \"sessionId\": b"}""", """{"QueryMessage":"a \"sessionId\": b"}""")]
    [InlineData("""{"sessionIdentity":"kept","mysessionId":"kept"}""", """{"sessionIdentity":"kept","mysessionId":"kept"}""")]
    [InlineData("""{"CodeData":{"Code":"K7M2QX","Amount":12.5}}""", """{"CodeData":{"Code":"","Amount":12.5}}""")]
    [InlineData("""{"code":"K7M2QX","CodeData":null}""", """{"code":"","CodeData":null}""")]
    [InlineData("<html>502</html>", "<html>502</html>")]
    [InlineData("", "")]
    public void Every_session_id_and_transfer_code_value_is_blanked_and_nothing_else_changes(string body, string expected)
    {
        Assert.Equal(expected, SecretRedactor.Redact(body));
    }

    [Fact]
    public void A_value_that_spans_lines_is_blanked_whole()
    {
        // The value holds a real line break, which JSON forbids but a broken body can contain;
        // both halves have to go.
        var redacted = SecretRedactor.Redact("{\"sessionId\":\"SEC\nRET\"}");

        Assert.DoesNotContain("SEC", redacted);
        Assert.DoesNotContain("RET", redacted);
    }
}
