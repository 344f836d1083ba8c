using System.Net;
using System.Text;

namespace Qv.Benchmarks;

/// <summary>Answers every post with the same JSON body from memory, so an exchange measures the client alone.</summary>
public sealed class FixedReplyHandler(string body) : HttpMessageHandler
{
    private readonly byte[] _body = Encoding.UTF8.GetBytes(body);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new ByteArrayContent(_body) { Headers = { ContentType = new("application/json") { CharSet = "utf-8" } } },
        });
}
