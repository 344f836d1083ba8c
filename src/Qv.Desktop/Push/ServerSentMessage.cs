/*
 * Turns the joined data lines of one push event into a PushMessage, reporting malformed input as
 * false rather than by an exception.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Qv.Notifications;

namespace Qv.Desktop.Push;

/// <summary>Reads the data of one push event: a JSON object whose values are texts (numbers and booleans are taken as written).</summary>
internal static class ServerSentMessage
{
    public static bool TryParse(string json, [NotNullWhen(true)] out PushMessage? message)
    {
        message = null;
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            var entries = new List<KeyValuePair<string, string>>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // Entries go into a list in document order, so a repeated name yields two entries.
                var value = property.Value;
                switch (value.ValueKind)
                {
                    case JsonValueKind.String:
                        entries.Add(new(property.Name, value.GetString()!));
                        break;
                    case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                        // The raw text keeps the number's spelling: {"a":"x","n":1.50,"o":null}
                        // gives a = x and n = 1.50, while o is skipped. Nulls, arrays and nested
                        // objects are dropped without failing the message.
                        entries.Add(new(property.Name, value.GetRawText()));
                        break;
                }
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
