using System.Net;
using System.Text;

namespace Qv.Server.Tests.Support;

/// <summary>One push stream read as the bytes that arrive, for tests of what goes over the wire and when a stream ends.</summary>
internal sealed class RawStream : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly HttpResponseMessage _response;
    private readonly Stream _body;

    private RawStream(HttpResponseMessage response, Stream body)
    {
        _response = response;
        _body = body;
    }

    public HttpResponseMessage Response => _response;

    /// <summary>Opens the token's stream; the answer's status tells whether it was taken.</summary>
    public static async Task<RawStream> OpenAsync(HttpClient http, string token)
    {
        var response = await http.SendAsync(PushListener.StreamRequest(token), HttpCompletionOption.ResponseHeadersRead);
        return new RawStream(response, await response.Content.ReadAsStreamAsync());
    }

    public HttpStatusCode Status => _response.StatusCode;

    /// <summary>The next <paramref name="count"/> bytes as text; fewer when the stream ends first.</summary>
    public async Task<string> ReadAsync(int count)
    {
        var buffer = new byte[count];
        var read = 0;
        using var patience = new CancellationTokenSource(Patience);
        while (read < count)
        {
            var n = await _body.ReadAsync(buffer.AsMemory(read), patience.Token);
            if (n == 0)
            {
                break;
            }

            read += n;
        }

        return Encoding.UTF8.GetString(buffer, 0, read);
    }

    /// <summary>Whether the server ends the stream: the body ends (or the connection drops), whatever comments come before.</summary>
    public async Task<bool> EndsAsync()
    {
        using var patience = new CancellationTokenSource(Patience);
        var buffer = new byte[256];
        try
        {
            while (await _body.ReadAsync(buffer, patience.Token) > 0)
            {
            }

            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _body.DisposeAsync();
        _response.Dispose();
    }
}
