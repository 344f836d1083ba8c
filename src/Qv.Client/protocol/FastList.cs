using System.Buffers;
using System.Text.Json;

namespace Qv.Networking;

/// <summary>
/// What the fast readers share for a list: an array of records, each read by the reader's own record reader,
/// with a null entry kept as the general reader keeps it (the exchange then refuses the reply). The records
/// gather in a pooled array and the list is made once, at their number: grown record by record, thousands of
/// them would leave twice the final list's array behind as garbage on every reply.
/// </summary>
internal static class FastList
{
    private const int FirstGathering = 256;

    public delegate T ReadRecord<T>(ref Utf8JsonReader reader, ref DateMemo dates);

    public static List<T> ReadList<T>(ref Utf8JsonReader reader, ReadRecord<T> read)
        where T : class
    {
        var gathered = Gather(ref reader, read, out var count);
        try
        {
            var records = new List<T>(count);
            records.AddRange(gathered.AsSpan(0, count));
            return records;
        }
        finally
        {
            Release(gathered, count);
        }
    }

    public static T[] ReadArray<T>(ref Utf8JsonReader reader, ReadRecord<T> read)
        where T : class
    {
        var gathered = Gather(ref reader, read, out var count);
        try
        {
            return gathered.AsSpan(0, count).ToArray();
        }
        finally
        {
            Release(gathered, count);
        }
    }

    private static T[] Gather<T>(ref Utf8JsonReader reader, ReadRecord<T> read, out int count)
        where T : class
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new FastReadDeclined();
        }

        var gathered = ArrayPool<T>.Shared.Rent(FirstGathering);
        var dates = new DateMemo();
        count = 0;
        try
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (count == gathered.Length)
                {
                    var larger = ArrayPool<T>.Shared.Rent(count * 2);
                    gathered.AsSpan(0, count).CopyTo(larger);
                    Release(gathered, count);
                    gathered = larger;
                }

                gathered[count++] = reader.TokenType switch
                {
                    JsonTokenType.StartObject => read(ref reader, ref dates),
                    JsonTokenType.Null => null!,
                    _ => throw new FastReadDeclined(),
                };
            }

            return gathered;
        }
        catch
        {
            Release(gathered, count);
            throw;
        }
    }

    // Cleared first, so that the pool keeps no record of this reply alive.
    private static void Release<T>(T[] gathered, int count)
    {
        gathered.AsSpan(0, count).Clear();
        ArrayPool<T>.Shared.Return(gathered);
    }
}
