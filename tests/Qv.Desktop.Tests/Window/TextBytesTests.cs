/*
 * Checks the text helpers behind the renderer: Utf8TextCache, which keeps encoded strings at
 * native addresses, Utf8Scratch, which encodes one text after another, and the code points the
 * fonts load. The tests read the returned pointers back through Marshal, and read each before a
 * later call could reuse its buffer.
 */
using System.Runtime.InteropServices;
using System.Text;
using Qv.Desktop.Rendering;

namespace Qv.Desktop.Tests.Window;

/// <summary>The UTF-8 forms the renderer hands to Raylib, and the font's character set.</summary>
public sealed class TextBytesTests
{
    [Theory]
    [InlineData("Zażółć gęślą jaźń")]
    [InlineData("ZAŻÓŁĆ GĘŚLĄ JAŹŃ • 12,5")]
    [InlineData("")]
    public void Cached_bytes_are_the_zero_terminated_utf8_of_the_text(string text)
    {
        using var cache = new Utf8TextCache();

        var bytes = cache.Get(text);

        var expected = Encoding.UTF8.GetBytes(text);
        // The extra byte is for the terminator: the empty text copies one byte and expects a
        // single 0.
        var copied = new byte[expected.Length + 1];
        Marshal.Copy(bytes, copied, 0, copied.Length);
        Assert.Equal([.. expected, 0], copied);
    }

    [Fact]
    public void Drawing_the_same_texts_again_allocates_nothing()
    {
        using var cache = new Utf8TextCache();
        var texts = Enumerable.Range(0, 200).Select(static i => $"Wiersz {i} • łódź").ToArray();
        // The first pass encodes every text and may allocate; only the repeated lookups after it,
        // with the same string instances, are measured.
        foreach (var text in texts)
        {
            cache.Get(text);
        }

        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            foreach (var text in texts)
            {
                cache.Get(text);
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_full_cache_lets_the_least_recently_drawn_text_go()
    {
        using var cache = new Utf8TextCache(capacity: 2);
        var kept = "kept";
        var dropped = "dropped";
        var keptBytes = cache.Get(kept);
        cache.Get(dropped);
        cache.Get(kept); // drawn again: now the more recent of the two

        // With room for two, the order of use is dropped, then kept, so this third text pushes out
        // "dropped".
        var newcomer = cache.Get("newcomer, longer than the text whose buffer it may take over");

        Assert.Equal(2, cache.Count);
        // An equal address shows the entry stayed in place. The newcomer is read before "dropped"
        // is fetched again, since that fetch makes a third text and evicts another entry.
        Assert.True(keptBytes == cache.Get(kept), "the recently drawn text was evicted");
        Assert.Equal("newcomer, longer than the text whose buffer it may take over", Marshal.PtrToStringUTF8(newcomer));
        Assert.Equal("dropped", Marshal.PtrToStringUTF8(cache.Get(dropped))); // comes back re-encoded
    }

    [Fact]
    public void Equal_texts_from_different_strings_are_each_kept_correctly()
    {
        using var cache = new Utf8TextCache();
        // Built from spans to get two separate instances with equal content; two equal literals
        // would be one interned object.
        var first = new string("Skarbiec".AsSpan());
        var second = new string("Skarbiec".AsSpan());

        Assert.Equal("Skarbiec", Marshal.PtrToStringUTF8(cache.Get(first)));
        Assert.Equal("Skarbiec", Marshal.PtrToStringUTF8(cache.Get(second)));
    }

    [Fact]
    public void Measuring_scratch_grows_for_long_texts_and_keeps_encoding_right()
    {
        using var scratch = new Utf8Scratch();
        // 300 repeats of five characters make 1500 characters but 2400 UTF-8 bytes. The short text
        // encoded afterwards must end at its own terminator, not run on into leftovers of the long
        // one.
        var longText = string.Concat(Enumerable.Repeat("żółw ", 300));

        Assert.Equal("ą", Marshal.PtrToStringUTF8(scratch.Encode("ą")));
        Assert.Equal(longText, Marshal.PtrToStringUTF8(scratch.Encode(longText)));
        Assert.Equal("ę", Marshal.PtrToStringUTF8(scratch.Encode("ę")));
    }

    [Fact]
    public void The_fonts_carry_the_polish_letters_latin1_and_the_bullet()
    {
        var set = FontCodepoints.Build();

        Assert.All(FontCodepoints.Polish + "•óÓéü×" + "AZaz09 !~", c => Assert.Contains((int)c, set));
        // Equal counts mean that no code point is listed twice.
        Assert.Equal(set.Distinct().Count(), set.Length);
        Assert.DoesNotContain(set, static c => c < 0x20 || c is >= 0x7F and < 0xA0);
    }
}
