using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Qv.Notifications;

namespace Qv.Desktop.Push;

/// <summary>
/// Reads the data of one push event: a JSON object whose values are texts (numbers and booleans are taken as
/// written; other values are left out). It reads the event's bytes as they came, without a text or a document
/// of them in between, since a flood of events makes garbage at the rate it arrives.
/// </summary>
internal static class ServerSentMessage
{
    public static bool TryParse(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out PushMessage? message)
    {
        message = null;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            var entries = new List<KeyValuePair<string, string>>(4);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                reader.Read();
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        entries.Add(new(name, reader.GetString()!));
                        break;
                    case JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False:
                        entries.Add(new(name, System.Text.Encoding.UTF8.GetString(reader.ValueSpan)));
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        reader.Skip();
                        break;
                }
            }

            // The object must be whole and alone.
            if (reader.TokenType != JsonTokenType.EndObject || reader.CurrentDepth != 0 || reader.Read())
            {
                return false;
            }

            message = new PushMessage(entries);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
