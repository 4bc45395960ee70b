namespace Seasonblade.Tests.Support;

using System;
using System.Collections.Concurrent;
using System.Threading;
using System.Threading.Tasks;

/// <summary>
/// One dedicated thread that runs a game's work, so an async test can await servers between steps while the game
/// keeps the thread it was made on.
/// </summary>
public sealed class GameThread : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;

    public GameThread()
    {
        thread = new Thread(() =>
        {
            foreach (var a in work.GetConsumingEnumerable()) a();
        }) { IsBackground = true, Name = "test game thread" };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    public Task<T> Run<T>(Func<T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    public Task Run(Action a) => Run(() => { a(); return true; });

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
        work.Dispose();
    }
}
