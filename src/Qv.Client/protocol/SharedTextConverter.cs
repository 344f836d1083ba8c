using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qv.Networking;

/// <summary>
/// Reads a text member whose few values repeat across many records (a unit's name, picture and kind: a thousand
/// cards share a handful of each) as one shared string per value, instead of a new string per record on every
/// reply. It reads exactly what the plain text reader reads, and fails where it fails; only short texts are
/// shared, and only so many, so a server sending ever new values grows nothing but its own reply.
/// </summary>
internal sealed class SharedTextConverter : JsonConverter<string>
{
    /// <summary>The longest text shared, in the bytes it takes in the reply (escapes included).</summary>
    private const int MaxSharedBytes = 64;

    /// <summary>How many different texts are kept; past that, texts not yet kept are read as new strings.</summary>
    private const int MaxShared = 512;

    // Strings never change, so one is safe to hand to any number of records, and to readers on any thread.
    private static readonly ConcurrentDictionary<string, string> Shared = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> SharedByChars = Shared.GetAlternateLookup<ReadOnlySpan<char>>();

    // Counted apart from the dictionary, whose own count takes every one of its locks.
    private static int _sharedCount;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String || reader.HasValueSequence || reader.ValueSpan.Length > MaxSharedBytes)
        {
            // Whatever the plain reader makes of it, text or failure.
            return reader.GetString();
        }

        // Unescaped and decoded, a text has at most as many characters as it has bytes in the reply.
        Span<char> buffer = stackalloc char[MaxSharedBytes];
        var text = buffer[..reader.CopyString(buffer)];
        if (SharedByChars.TryGetValue(text, out var shared))
        {
            return shared;
        }

        var made = new string(text);
        if (Volatile.Read(ref _sharedCount) < MaxShared && Shared.TryAdd(made, made))
        {
            Interlocked.Increment(ref _sharedCount);
        }

        return made;
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
