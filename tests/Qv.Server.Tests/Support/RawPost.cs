using System.Net.Http.Headers;
using System.Text;

namespace Qv.Server.Tests.Support;

/// <summary>Sends a body exactly as given, byte for byte, as no well-behaved client would.</summary>
internal static class RawPost
{
    public static async Task<(int Status, string Body)> SendAsync(HttpClient http, string path, byte[] body, string contentType)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);

        // Each on a connection of its own: the server drops a connection whose large body it refused unread, and a
        // pooled connection it is dropping would reset the next case's request.
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        request.Headers.ConnectionClose = true;
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);
}
