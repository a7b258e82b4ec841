/*
 * Checks when a cache that counts frames gives up its entries. A lookup marks an entry as used,
 * EndFrame advances the count, and the release callback writes names to a list that the test
 * compares at each stage.
 */
using Skylark.Desktop;

namespace Skylark.Game.Tests.Desktop;

public class IdleCacheTests
{
    private sealed class Key;

    private sealed class Entry(string name)
    {
        public string Name { get; } = name;
    }

    /// <summary>
    /// Looking up the drawn key before each EndFrame is what keeps its entry alive; a key not
    /// passed here goes idle.
    /// </summary>
    private static void RunFrames(IdleCache<Key, Entry> cache, int frames, Key? drawn = null)
    {
        for (var i = 0; i < frames; i++)
        {
            if (drawn != null) Assert.True(cache.TryGet(drawn, out _));
            cache.EndFrame();
        }
    }

    [Fact]
    public void IdleEntries_AreReleasedOnceAndDrawnOnesKept()
    {
        var released = new List<string>();
        var cache = new IdleCache<Key, Entry>(e => released.Add(e.Name));
        var kept = new Key();
        var left = new Key();
        cache.Add(kept, new Entry("kept"));
        cache.Add(left, new Entry("left"));

        // After exactly IdleFrames frames the unused entry must still be there.
        RunFrames(cache, IdleCache<Key, Entry>.IdleFrames, kept);
        Assert.Empty(released);

        // A further SweepFrames frames must be enough for a sweep to find it.
        RunFrames(cache, IdleCache<Key, Entry>.SweepFrames, kept);
        Assert.Equal(["left"], released);
        Assert.Equal(1, cache.Count);
        Assert.False(cache.TryGet(left, out _));
        Assert.True(cache.TryGet(kept, out var entry));
        Assert.Equal("kept", entry.Name);

        // Keys are compared by reference: a released key can come back with a fresh entry.
        cache.Add(left, new Entry("again"));
        cache.Clear();
        // The list runs over the whole test: "left" came from the sweep, the other two from Clear.
        // Sorting keeps the check independent of Clear's order.
        Assert.Equal(["again", "kept", "left"], released.Order());
        Assert.Equal(0, cache.Count);
    }
}
