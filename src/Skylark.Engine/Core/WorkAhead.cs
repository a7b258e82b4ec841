namespace Skylark.Engine.Core;

/// <summary>
/// Work done on a worker ahead of a load (preparations, warming a library up). A host watches it to
/// give memory back once all of it is done: what it threw away is garbage by then, and the load
/// that follows would otherwise build on top of it.
/// </summary>
public static class WorkAhead
{
    private static int _running;
    private static int _finished;

    /// <summary>Pieces of work started and not yet finished.</summary>
    public static int Running => Volatile.Read(ref _running);

    /// <summary>Pieces of work finished (or failed) so far.</summary>
    public static int Finished => Volatile.Read(ref _finished);

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Begin();
        return Task.Run(() =>
        {
            try
            {
                return work();
            }
            finally
            {
                Done();
            }
        });
    }

    /// <inheritdoc cref="Run{T}(Func{T})"/>
    public static Task Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Run(() =>
        {
            work();
            return true;
        });
    }

    /// <summary>Counts work that is started some other way until <see cref="End"/>.</summary>
    public static void Begin() => Interlocked.Increment(ref _running);

    /// <summary>The work counted by <see cref="Begin"/> is done.</summary>
    public static void End() => Done();

    private static void Done()
    {
        Interlocked.Increment(ref _finished);
        Interlocked.Decrement(ref _running);
    }
}
