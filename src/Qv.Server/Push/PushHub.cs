using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
using Qv.Server.Security;

namespace Qv.Server.Push;

/// <summary>
/// Push tokens and their message queues. A token is made by registration, bound to an account by a login
/// or registration that names it, and read as a server-sent-event stream. Messages wait in the token's queue
/// (the newest 256) until a stream takes them, so none is lost between a login and opening the stream.
/// Tokens live as long as the server runs; the client registers afresh at each start.
/// </summary>
internal sealed class PushHub
{
    private const int MaxTokenLength = 256;
    private const int QueueLength = 256;

    private readonly ConcurrentDictionary<string, Channel<string>> _queues = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _owners = new(StringComparer.Ordinal);

    public string Register()
    {
        var token = SecureTokens.NewUrlToken();
        _queues[token] = NewQueue();
        return token;
    }

    /// <summary>Binds a token to an account; a token named by another login moves to that account.</summary>
    public void Bind(string? token, long accountId)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
        {
            return;
        }

        _queues.GetOrAdd(token, _ => NewQueue());
        _owners[token] = accountId;
    }

    public ChannelReader<string>? Reader(string token) => _queues.TryGetValue(token, out var queue) ? queue.Reader : null;

    public void Send(long accountId, IReadOnlyDictionary<string, string> data)
    {
        var json = JsonSerializer.Serialize(data);
        foreach (var (token, owner) in _owners)
        {
            if (owner == accountId && _queues.TryGetValue(token, out var queue))
            {
                queue.Writer.TryWrite(json);
            }
        }
    }

    private static Channel<string> NewQueue() =>
        Channel.CreateBounded<string>(new BoundedChannelOptions(QueueLength) { FullMode = BoundedChannelFullMode.DropOldest });
}
