using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Qv.Networking;

/// <summary>
/// The dates of one list read by a fast reader: the records of a list share a handful (a member without premium,
/// the few moments the server sold it, the moment a batch of units was made), so the last few texts read are
/// kept with their dates, and a text met again, byte for byte and without escapes, gives its date without being
/// parsed again. What is not kept is read as <see cref="FastValues.Date"/> reads it.
/// </summary>
internal struct DateMemo
{
    private const int Kept = 4;

    // The longest text of a date the reader takes, so a kept text fits its slot.
    private const int MaxDateBytes = 42;

    private InlineTexts _texts;
    private InlineLengths _lengths;
    private InlineDates _dates;
    private int _next;

    public DateTime Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length is 0 or > MaxDateBytes)
        {
            return FastValues.Date(ref reader);
        }

        var text = reader.ValueSpan;
        for (var i = 0; i < Kept; i++)
        {
            if (_lengths[i] == text.Length && text.SequenceEqual(Slot(i)[..text.Length]))
            {
                return _dates[i];
            }
        }

        var date = FastValues.Date(ref reader);
        var slot = _next;
        _next = (slot + 1) % Kept;
        text.CopyTo(Slot(slot));
        _lengths[slot] = text.Length;
        _dates[slot] = date;
        return date;
    }

    private Span<byte> Slot(int index) => MemoryMarshal.CreateSpan(ref _texts[0], Kept * MaxDateBytes).Slice(index * MaxDateBytes, MaxDateBytes);

    [InlineArray(Kept * MaxDateBytes)]
    private struct InlineTexts
    {
        private byte _first;
    }

    // A length of 0 marks a slot not yet used; an empty text is never looked up.
    [InlineArray(Kept)]
    private struct InlineLengths
    {
        private int _first;
    }

    [InlineArray(Kept)]
    private struct InlineDates
    {
        private DateTime _first;
    }
}
