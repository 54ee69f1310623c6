/*
 * Checks TextCache, which hands out native UTF-8 buffers for strings, by comparing buffer
 * addresses and by reading the text back through the pointer. The tests cover equal texts in
 * different string objects, more texts than the cache holds before it starts over, and the
 * allocations of the calling thread.
 */
using System.Runtime.InteropServices;
using Gloopa.Desktop.Window;

namespace Gloopa.Desktop.Tests;

public class TextCacheTests
{
    /// <summary>
    /// Decodes up to the terminating zero, so a buffer without one or with stale bytes behind the
    /// text would not compare equal.
    /// </summary>
    private static unsafe string Read(TextCache cache, string text) => Marshal.PtrToStringUTF8((nint)cache.Get(text))!;

    private static unsafe nint Buffer(TextCache cache, string text) => (nint)cache.Get(text);

    [Fact]
    public void The_same_text_keeps_its_buffer_whichever_string_object_carries_it_and_a_changed_text_gets_its_own()
    {
        using var cache = new TextCache();
        var first = string.Concat("best: ", "12");
        // Joined at run time, because equal literals would be one interned object and the test
        // would not reach the comparison by content.
        var again = string.Concat("best: ", "1", "2");
        Assert.NotSame(first, again);

        var a = Buffer(cache, first);
        var b = Buffer(cache, again);
        var c = Buffer(cache, first);
        var other = Buffer(cache, "best: 13");

        Assert.True(a == b && b == c);
        Assert.NotEqual(a, other);
        Assert.Equal("best: 12", Read(cache, again));
        Assert.Equal("best: 13", Read(cache, "best: 13"));
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void After_starting_over_at_its_limit_every_text_still_reads_back_as_itself()
    {
        using var cache = new TextCache();
        // The é takes two bytes in UTF-8, so a buffer sized by character count would show up here.
        var texts = Enumerable.Range(0, 3000).Select(i => "score " + i + " é").ToArray();
        foreach (var text in texts)
        {
            Assert.Equal(text, Read(cache, text));
        }
        // Texts met before the cache started over come back right too, by identity or by content.
        foreach (var text in texts.Take(50))
        {
            Assert.Equal(text, Read(cache, text));
            Assert.Equal(text, Read(cache, new string(text.AsSpan())));
        }
    }

    [Fact]
    public void New_texts_allocate_nothing_even_past_the_limit_where_the_cache_starts_over()
    {
        using var cache = new TextCache();
        // A run's scores, each a new string object; made before the count, as the game makes them.
        var texts = Enumerable.Range(0, 2500).Select(i => "best: " + i).ToArray();
        var copies = texts.Select(t => new string(t.AsSpan())).ToArray();
        // The first call is made before the count, so that one-time costs are not charged to the
        // loop.
        Buffer(cache, "warm");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < texts.Length; i++)
        {
            Buffer(cache, texts[i]);
            // Equal in content to the text just cached but another object, so it has to be found
            // by content, also without allocating.
            Buffer(cache, copies[i]);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("best: 2499", Read(cache, copies[^1]));
    }
}
