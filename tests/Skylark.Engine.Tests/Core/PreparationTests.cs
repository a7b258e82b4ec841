using Skylark.Engine.Core;

namespace Skylark.Engine.Tests.Core;

public class PreparationTests
{
    private sealed record Made(int Number, int Thread);

    [Fact]
    public void Take_HandsOverWhatWasMadeAhead_Once_ElseMakesItThere()
    {
        var count = 0;
        var prep = new Preparation<Made>(() => new Made(Interlocked.Increment(ref count), Environment.CurrentManagedThreadId));
        var main = Environment.CurrentManagedThreadId;

        // Nobody started it: made on the spot, by the taker.
        var first = prep.Take();
        Assert.Equal((1, main), (first.Number, first.Thread));
        Assert.False(prep.IsStarted);

        // Started twice, made once, and without anyone waiting for it.
        prep.Start();
        prep.Start();
        Assert.True(prep.IsStarted);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref count) == 2, TimeSpan.FromSeconds(10)));
        var ahead = prep.Take();
        Assert.Equal(2, ahead.Number);
        Assert.NotEqual(main, ahead.Thread);
        Assert.False(prep.IsStarted);

        // Each result has one taker: the next Take makes a new one.
        Assert.Equal(3, prep.Take().Number);
    }

    [Fact]
    public void AFailingMaker_ThrowsAtTake_AndTheNextTakeTriesAgain()
    {
        var fail = true;
        var prep = new Preparation<string>(() => fail ? throw new InvalidOperationException("no ground") : "ground");
        prep.Start();
        Assert.Equal("no ground", Assert.Throws<InvalidOperationException>(prep.Take).Message);
        fail = false;
        Assert.Equal("ground", prep.Take());
    }
}
