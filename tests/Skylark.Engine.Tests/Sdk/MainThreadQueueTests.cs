/*
 * Checks the order in which MainThreadQueue runs posted callbacks, and that one which throws is
 * logged without stopping the rest. The test drains its own queue by hand and moves time only
 * through the fixture's frames.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Sdk;

namespace Skylark.Engine.Tests.Sdk;

public class MainThreadQueueTests
{
    [Fact]
    public void Drain_RunsByDueTimeThenPostingOrder_AndLeavesWhatCallbacksPostForTheNextDrain()
    {
        using var f = new SdkFixture();
        var queue = new MainThreadQueue(f.Runtime);
        var ran = new List<string>();
        queue.Post(() => ran.Add("late"), 0.15f, "late");
        queue.PostAfterFrames(() => ran.Add("third drain"), 2, "frames");
        queue.Post(() =>
        {
            ran.Add("first");
            // Posted with no delay during a drain, this must still wait for the next one;
            // otherwise a callback that reposts itself could keep a drain from ending.
            queue.Post(() => ran.Add("posted inside"), 0f, "inner");
            throw new InvalidOperationException("boom");
        }, 0f, "first");
        queue.Post(() => ran.Add("second"), 0f, "second");

        queue.Drain();
        Assert.Equal(["first", "second"], ran);
        Assert.Contains(f.Runtime.Log.Entries, l => l.Level == LogLevel.Error && l.Text.StartsWith("first callback failed", StringComparison.Ordinal));

        queue.Drain();
        Assert.Equal(["first", "second", "posted inside"], ran);

        // Two frames of 0.1 s make 0.2 s, so both the two-frame callback and the 0.15 s one are
        // due.
        f.Frames(2);
        queue.Drain();
        // A frame count has no time of its own, so it comes before any timed callback.
        Assert.Equal(["first", "second", "posted inside", "third drain", "late"], ran);
        Assert.Equal(0, queue.Count);
    }
}
