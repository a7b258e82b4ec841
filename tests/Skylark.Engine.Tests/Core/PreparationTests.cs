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

public class KeyedPreparationTests
{
    private sealed record Made(int Key, int Number);

    [Fact]
    public void Take_HandsOverOnlyWhatWasMadeForItsKey()
    {
        var count = 0;
        var prep = new Preparation<int, Made>(k => new Made(k, Interlocked.Increment(ref count)));

        // Made ahead for level 3, taken for level 3.
        prep.Start(3);
        prep.Start(3);
        Assert.True(SpinWait.SpinUntil(() => prep.IsReadyFor(3), TimeSpan.FromSeconds(10)));
        Assert.False(prep.IsStartedFor(4));
        Assert.Equal(new Made(3, 1), prep.Take(3));
        Assert.False(prep.IsStarted);

        // Made ahead for level 3, taken for level 5: made there for 5, and the one for 3 is gone.
        prep.Start(3);
        Assert.True(SpinWait.SpinUntil(() => prep.IsReadyFor(3), TimeSpan.FromSeconds(10)));
        Assert.Equal(new Made(5, 3), prep.Take(5));
        Assert.False(prep.IsStarted);
        Assert.Equal(new Made(3, 4), prep.Take(3));

        // Another choice before the load replaces the first one.
        prep.Start(3);
        prep.Start(7);
        Assert.True(prep.IsStartedFor(7));
        Assert.False(prep.IsStartedFor(3));
        Assert.Equal(7, prep.Take(7).Key);
        Assert.Equal(3, prep.Take(3).Key);
    }

    [Fact]
    public void ADroppedFailure_IsNobodys_AndAFailureForTheKeyIsThrownAtTake()
    {
        var prep = new Preparation<string, string>(k => k == "bad" ? throw new InvalidOperationException("unreadable " + k) : k);
        prep.Start("bad");
        Assert.Equal("good", prep.Take("good"));
        prep.Start("bad");
        Assert.Equal("unreadable bad", Assert.Throws<InvalidOperationException>(() => prep.Take("bad")).Message);
    }
}
