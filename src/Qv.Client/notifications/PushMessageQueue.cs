namespace Qv.Notifications;

/// <summary>
/// The push messages between the stream and the frame thread, bounded in count and in characters. A message
/// equal to one still waiting is merged into it (counted, not kept): a flood of one message costs one slot.
/// When the queue is full the stream's reader waits in <see cref="Add"/>, so a fast server is slowed down
/// instead of filling the memory; the frame thread takes a bounded number a frame.
/// </summary>
public sealed class PushMessageQueue(int capacity, long maxCharacters)
{
    private readonly object _gate = new();
    private readonly Queue<(PushMessage Message, string Key)> _items = new();
    private readonly HashSet<string> _waiting = new(StringComparer.Ordinal);
    private long _characters;
    private bool _closed;

    public int Capacity { get; } = capacity;

    public long MaxCharacters { get; } = maxCharacters;

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _items.Count;
            }
        }
    }

    /// <summary>The most messages that waited at once.</summary>
    public int Peak { get; private set; }

    /// <summary>How many messages were merged into an equal one that was waiting.</summary>
    public long Merged { get; private set; }

    /// <summary>
    /// Adds a message, or merges it into an equal waiting one. Off the frame thread it waits while the queue is
    /// full; <paramref name="mayWait"/> false (the frame thread, which alone empties the queue) adds at once.
    /// False once the queue is closed: the message is dropped.
    /// </summary>
    public bool Add(PushMessage message, bool mayWait = true)
    {
        var key = KeyOf(message);
        lock (_gate)
        {
            while (true)
            {
                if (_closed)
                {
                    return false;
                }

                if (_waiting.Contains(key))
                {
                    Merged++;
                    return true;
                }

                // An empty queue takes any one message, so a message larger than the character bound still passes.
                if (!mayWait || _items.Count == 0 || (_items.Count < Capacity && _characters + key.Length <= MaxCharacters))
                {
                    break;
                }

                Monitor.Wait(_gate);
            }

            _items.Enqueue((message, key));
            _waiting.Add(key);
            _characters += key.Length;
            Peak = Math.Max(Peak, _items.Count);
            return true;
        }
    }

    public bool TryTake(out PushMessage message)
    {
        lock (_gate)
        {
            if (!_items.TryDequeue(out var item))
            {
                message = null!;
                return false;
            }

            _waiting.Remove(item.Key);
            _characters -= item.Key.Length;
            Monitor.PulseAll(_gate);
            message = item.Message;
            return true;
        }
    }

    /// <summary>Drops what waits and releases a waiting reader; later messages are dropped.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            _items.Clear();
            _waiting.Clear();
            _characters = 0;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The entries in order, each key and value ended by a character no text of a message holds.</summary>
    private static string KeyOf(PushMessage message)
    {
        var length = 0;
        foreach (var (name, value) in message.Data)
        {
            length += (name?.Length ?? 0) + (value?.Length ?? 0) + 2;
        }

        return string.Create(length, message, static (span, m) =>
        {
            var at = 0;
            foreach (var (name, value) in m.Data)
            {
                (name ?? string.Empty).AsSpan().CopyTo(span[at..]);
                at += name?.Length ?? 0;
                span[at++] = '\0';
                (value ?? string.Empty).AsSpan().CopyTo(span[at..]);
                at += value?.Length ?? 0;
                span[at++] = '\0';
            }
        });
    }
}
