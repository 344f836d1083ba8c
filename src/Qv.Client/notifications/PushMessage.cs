namespace Qv.Notifications;

/// <summary>
/// One data message as the messaging service delivers it: its entries in the order they came, since a message
/// whose entries hold two kind words is handled in that order.
/// </summary>
public sealed class PushMessage(IReadOnlyList<KeyValuePair<string, string>> data)
{
    public IReadOnlyList<KeyValuePair<string, string>> Data { get; } = data;

    /// <summary>The value under <paramref name="key"/>, or empty text when the message has none.</summary>
    public string Value(string key)
    {
        foreach (var (name, value) in Data)
        {
            if (name == key)
            {
                return value ?? string.Empty;
            }
        }

        return string.Empty;
    }
}
