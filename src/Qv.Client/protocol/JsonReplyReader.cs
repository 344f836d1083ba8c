using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Extensions.Logging;
using Qv.Game.Models;
using Qv.Logging;

namespace Qv.Networking;

/// <summary>Turns the body of a server reply, as text or as UTF-8 bytes, into its records.</summary>
public static class JsonReplyReader
{
    private static readonly JsonTypeInfo<RequestResult> Fast = CreateFast();

    // The loggers that have been told once that the fast readers gave a reply back to the general reader.
    private static readonly ConditionalWeakTable<ILogger, object> ToldOfFallback = [];

    // ASCII's white space by the rule that finds a text empty, so that bytes and text agree on an empty body.
    private static readonly System.Buffers.SearchValues<byte> AsciiWhiteSpace = System.Buffers.SearchValues.Create(
        Enumerable.Range(0, 0x80).Where(static c => char.IsWhiteSpace((char)c)).Select(static c => (byte)c).ToArray());

    // A reply with one record of every kind, so that the readers' metadata and code for each are made before the
    // first real reply needs them.
    private const string WarmUpBody = """
        {"Status":"success","DisplayAction":"DoNotChangeDisplay","QueryMessage":"","UserData":{"sessionId":"s","userId":1,"Diamonds":1.5,
        "Hangars":[{"ID":1,"Slots":3,"Level":1,"Name":"h","SpriteName":"h","Lifespan":60,"CreatedAt":"2027-01-03T06:10:22Z",
        "Drones":[{"ID":2,"Lifespan":60,"Collect":0,"IncomeMin":1,"IncomeMax":3,"Level":1,"Name":"d","MiningSpeed":10,"SpriteName":"d","autoMining":0,"Type":"drone","CreatedAt":"2027-01-03T06:10:22Z","CollectedAt":"2027-01-03T06:10:22Z"}],
        "Radars":[{"ID":3,"Lifespan":60,"Collect":1.5,"IncomeMin":0.5,"Name":"r","Type":"radar","CreatedAt":"2027-01-03T06:10:22Z"}]}]},
        "Organisation":[{"userId":2,"recommenderId":1,"PremiumUntil":"2027-01-03T06:10:22Z"}],
        "ValutData":[{"ID":1,"fromUserId":1,"toUserId":2,"CreatedAt":"2027-01-03T06:10:22Z","Amount":1.5}],
        "CodeData":{"Code":"ABCDEF","Amount":1,"CreatedAt":"2027-01-03T06:10:22Z"},"CashOutModel":{"Amount":1},
        "GameData":{"Hangars":[{"ID":1,"Slots":3,"Price":1}],"Drones":[{"ID":2,"Price":1}],"Radars":[{"ID":3,"Price":1}]}}
        """;

    /// <summary>
    /// Makes both readers' metadata and runs their code once, on a reply of every kind of record: made on the
    /// first real reply instead, they cost its frame tens of milliseconds. Meant for the thread pool at start; a
    /// reply read meanwhile waits for what is being made and makes the rest itself.
    /// </summary>
    public static void WarmUp()
    {
        TryRead(System.Text.Encoding.UTF8.GetBytes(WarmUpBody), out _, out _, logger: null);
        TryRead(WarmUpBody, out _, out _);
    }

    /// <summary>
    /// Reads <paramref name="text"/> as one reply. Fails, with a reason fit for the log, when the text is not a
    /// JSON object or a member holds a value of the wrong kind: null, or a text that is no number (or no date), in
    /// a number, flag or date member, or a number beyond its member's range.
    /// The reason names the member's path, never its value.
    /// </summary>
    public static bool TryRead(string? text, [NotNullWhen(true)] out RequestResult? result, [NotNullWhen(false)] out string? error)
    {
        result = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty body";
            return false;
        }

        try
        {
            result = JsonSerializer.Deserialize(text, JsonReplyContext.Default.RequestResult);
        }
        catch (Exception exception) when (Refusal(exception) is { } reason)
        {
            error = reason;
            return false;
        }

        return Found(result, out error);
    }

    /// <summary>
    /// Reads the UTF-8 bytes of one reply, as <see cref="TryRead(string?, out RequestResult?, out string?)"/> reads
    /// its text: the same records, and the same reasons for the same faults. The bytes are read as they are; no
    /// text of the body is made.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out RequestResult? result, [NotNullWhen(false)] out string? error) =>
        TryRead(utf8, out result, out error, logger: null);

    /// <summary>
    /// <see cref="TryRead(ReadOnlySpan{byte}, out RequestResult?, out string?)"/>, telling <paramref name="logger"/>,
    /// once, when the fast readers give a readable reply back to the general reader: such replies are read at the
    /// general reader's cost, and a fast reader that meets a fault of its own shows there.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out RequestResult? result, [NotNullWhen(false)] out string? error, ILogger? logger)
    {
        var read = TryRead(utf8, out result, out error, out string? declined);
        if (logger is not null && declined is not null)
        {
            TellGivenBack(logger, declined);
        }

        return read;
    }

    /// <summary>
    /// <see cref="TryRead(ReadOnlySpan{byte}, out RequestResult?, out string?)"/>, giving the fast readers' reason in
    /// <paramref name="givenBack"/> when they gave a readable reply back to the general reader (null otherwise), so
    /// that a reader off the frame thread can leave the telling (<see cref="TellGivenBack"/>) to the thread that
    /// writes the exchange's lines in their order.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out RequestResult? result, [NotNullWhen(false)] out string? error, out string? givenBack)
    {
        givenBack = null;
        var start = utf8.IndexOfAnyExcept(AsciiWhiteSpace);
        if (start < 0)
        {
            result = null;
            error = "empty body";
            return false;
        }

        if (utf8[start] >= 0x80)
        {
            // Only a letter beyond ASCII can be white space of another kind; the text's own rule decides then.
            return TryRead(System.Text.Encoding.UTF8.GetString(utf8), out result, out error);
        }

        // The fast readers of the large lists first; whatever they decline or find wrong, the general reader
        // reads again, so its records and its reasons are the reply's.
        if (TryReadFast(utf8, out result, out var declined))
        {
            error = null;
            return true;
        }

        result = null;
        try
        {
            result = JsonSerializer.Deserialize(utf8, JsonReplyContext.Default.RequestResult);
        }
        catch (Exception exception) when (Refusal(exception) is { } reason)
        {
            error = reason;
            return false;
        }

        if (result is not null)
        {
            givenBack = declined;
        }

        return Found(result, out error);
    }

    /// <summary>Tells <paramref name="logger"/>, once, that the fast readers gave a reply back to the general reader, and why.</summary>
    public static void TellGivenBack(ILogger logger, string declined)
    {
        ArgumentNullException.ThrowIfNull(logger);
        if (ToldOfFallback.TryAdd(logger, ToldOfFallback))
        {
            logger.Info("[JsonReplyReader] The fast list readers gave a reply back to the general reader (" + declined
                + "); such replies are read at the general reader's cost. This is said once.");
        }
    }

    /// <summary>
    /// The fast readers alone: false, with the reason, when one of them declines the body's form or the body is
    /// no JSON it can read. Any other exception is a fault of a reader and goes to the caller.
    /// </summary>
    internal static bool TryReadFast(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out RequestResult? result, [NotNullWhen(false)] out string? declined)
    {
        try
        {
            result = JsonSerializer.Deserialize(utf8, Fast);
        }
        catch (FastReadDeclined decline)
        {
            result = null;
            declined = decline.Message;
            return false;
        }
        catch (JsonException json)
        {
            result = null;
            declined = Describe(json);
            return false;
        }

        declined = result is null ? "the body is JSON null" : null;
        return result is not null;
    }

    // The general reader's options with the organisation's members, the drones and radars and the transactions
    // read by their fast readers.
    private static JsonTypeInfo<RequestResult> CreateFast()
    {
        var options = new JsonSerializerOptions(JsonReplyContext.Default.Options) { TypeInfoResolver = null };
        options.Converters.Add(new OrganisationListReader());
        options.Converters.Add(new UnitListReader<Drone>());
        options.Converters.Add(new UnitListReader<Radar>());
        options.Converters.Add(new TransactionListReader());
        return new JsonReplyContext(options).RequestResult;
    }

    // The faults a body can carry, each with what the log says of it; any other exception is the reader's own.
    private static string? Refusal(Exception exception) => exception switch
    {
        JsonException json => Describe(json),
        NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException => exception.GetType().Name,
        _ => null,
    };

    private static bool Found([NotNullWhen(true)] RequestResult? result, [NotNullWhen(false)] out string? error)
    {
        if (result is null)
        {
            error = "the body is JSON null";
            return false;
        }

        error = null;
        return true;
    }

    // JsonException's own message may quote part of the input; keep only where it went wrong.
    private static string Describe(JsonException exception) =>
        $"invalid JSON at path {exception.Path ?? "$"}, line {exception.LineNumber ?? 0}, byte {exception.BytePositionInLine ?? 0}";
}
