namespace Seasonblade.Server.Http;

using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Server.Storage;

/// <summary>
/// The pages from the top, as the bytes of their JSON, per board, period, page size and cursor: every reader gets
/// the same, so one database read serves them all until a write of this instance raises the version. A page is
/// never older than the maximum age either (Server:TopPagesMaxAgeMs, a second by default), which bounds what writes
/// made elsewhere (another instance, the admin command) can leave stale. While one reader rebuilds a page others
/// get the one it replaces, if that is younger than the maximum age. A maximum age of 0 keeps nothing.
/// </summary>
internal sealed class TopPageCache(BoardChanges changes, TimeSpan maxAge)
{
    // Pages past a cursor are many more than first pages; past this many kept, everything kept is dropped.
    private const int MaxPages = 4096;

    private int cursorPages;

    private sealed record Page(long Version, long Start, long BuiltAt, byte[] Body);

    private sealed record Build(long Version, Task<Page> Task);

    private readonly ConcurrentDictionary<(string board, string period, int limit, string cursor), Page> pages = new();
    private readonly ConcurrentDictionary<(string board, string period, int limit, string cursor), Build> builds = new();

    /// <summary>The page's bytes, from memory when they are current, else from <paramref name="read"/> (one reader at a time per page).</summary>
    public async ValueTask<byte[]> GetAsync(string board, string period, int limit, string? cursor, long start, Func<Task<byte[]>> read)
    {
        if (maxAge <= TimeSpan.Zero) return await read();
        var key = (board, period, limit, cursor ?? "");
        long version = changes.Version;
        long now = Stopwatch.GetTimestamp();
        bool young = false;
        if (pages.TryGetValue(key, out var kept) && kept.Start == start)
        {
            young = Stopwatch.GetElapsedTime(kept.BuiltAt, now) < maxAge;
            if (young && kept.Version == version) return kept.Body;
        }
        if (builds.TryGetValue(key, out var running))
        {
            if (running.Version == version) return (await running.Task).Body;
            if (young) return kept!.Body;
        }
        if (cursor != null && kept is null && Volatile.Read(ref cursorPages) >= MaxPages)
        {
            // Full of pages past cursors, most of them of past periods or long left: start again.
            pages.Clear();
            Interlocked.Exchange(ref cursorPages, 0);
        }

        var done = new TaskCompletionSource<Page>(TaskCreationOptions.RunContinuationsAsynchronously);
        var build = new Build(version, done.Task);
        var mine = builds.AddOrUpdate(key, build, (_, old) => old.Version == version ? old : build);
        if (!ReferenceEquals(mine, build)) return (await mine.Task).Body;
        try
        {
            var page = new Page(version, start, Stopwatch.GetTimestamp(), await read());
            if (pages.TryAdd(key, page))
            {
                if (cursor != null) Interlocked.Increment(ref cursorPages);
            }
            else pages.AddOrUpdate(key, page, (_, old) => old.Version > page.Version && old.Start == page.Start ? old : page);
            done.SetResult(page);
            return page.Body;
        }
        catch (Exception e)
        {
            done.SetException(e);
            // Those who joined this read see its fault; nobody else waits on it.
            _ = done.Task.Exception;
            throw;
        }
        finally
        {
            builds.TryRemove(new(key, build));
        }
    }
}
