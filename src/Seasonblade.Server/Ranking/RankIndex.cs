namespace Seasonblade.Server.Ranking;

using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using StackExchange.Redis;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Monitoring;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Storage;

/// <summary>
/// Ranks on large boards from Redis sorted sets, one per board, period and period start, holding each visible
/// player's best rank key. The database stays the truth: a set is written after each committed submission and
/// rebuilt from the database when it is missing, at start and every few minutes. A rank is one plus the number of
/// strictly better keys (ZCOUNT), so ties need no encoding: equal keys share a place, as in the database.
/// Until a set is marked ready, or while Redis cannot be reached, every answer comes from counting in the database.
/// </summary>
internal sealed class RankIndex : IDisposable
{
    // A submission's new bests, into each live set and, while a rebuild runs, into the set being built.
    // KEYS per set: live, ready, building, build. ARGV: member, only-if-ready, then per set: score, seconds to keep (0: always).
    private const string AddScript = """
        local member, onlyReady = ARGV[1], ARGV[2] == '1'
        for i = 0, #KEYS / 4 - 1 do
          local score, ttl = ARGV[3 + 2 * i], tonumber(ARGV[4 + 2 * i])
          if not onlyReady or redis.call('EXISTS', KEYS[4 * i + 2]) == 1 then
            redis.call('ZADD', KEYS[4 * i + 1], 'GT', score, member)
            if ttl > 0 then redis.call('EXPIRE', KEYS[4 * i + 1], ttl) end
          end
          if redis.call('EXISTS', KEYS[4 * i + 3]) == 1 then redis.call('ZADD', KEYS[4 * i + 4], 'GT', score, member) end
        end
        return 1
        """;

    // An operator removed or hid entries. KEYS per set: live, build, epoch. The epoch tells a rebuild that read the
    // database before the change that its copy is out of date.
    private const string RemoveScript = """
        for i = 0, #KEYS / 3 - 1 do
          redis.call('ZREM', KEYS[3 * i + 1], ARGV[1])
          redis.call('ZREM', KEYS[3 * i + 2], ARGV[1])
          redis.call('INCR', KEYS[3 * i + 3])
        end
        return 1
        """;

    // Counts of strictly better keys and, last, the set's size; nil when the set is not ready. KEYS: live, ready.
    // ARGV: rank keys.
    private const string CountScript = """
        if redis.call('EXISTS', KEYS[2]) == 0 then return false end
        local r = {}
        for i = 1, #ARGV do r[i] = redis.call('ZCOUNT', KEYS[1], '(' .. ARGV[i], '+inf') end
        r[#ARGV + 1] = redis.call('ZCARD', KEYS[1])
        return r
        """;

    // Puts a finished rebuild in place. KEYS: live, build, ready, lock, epoch, building, old.
    // ARGV: lock token, epoch when the rebuild read the database, seconds to keep (0: always).
    private const string SwapScript = """
        if redis.call('GET', KEYS[4]) ~= ARGV[1] then return 0 end
        redis.call('DEL', KEYS[6])
        redis.call('DEL', KEYS[4])
        if (redis.call('GET', KEYS[5]) or '0') ~= ARGV[2] then
          redis.call('DEL', KEYS[2])
          return -1
        end
        if redis.call('EXISTS', KEYS[1]) == 1 then redis.call('RENAME', KEYS[1], KEYS[7]) end
        if redis.call('EXISTS', KEYS[2]) == 1 then redis.call('RENAME', KEYS[2], KEYS[1]) end
        redis.call('UNLINK', KEYS[7])
        redis.call('SET', KEYS[3], '1')
        local ttl = tonumber(ARGV[3])
        if ttl > 0 then
          redis.call('EXPIRE', KEYS[3], ttl)
          if redis.call('EXISTS', KEYS[1]) == 1 then redis.call('EXPIRE', KEYS[1], ttl) end
        end
        return 1
        """;

    private const int Batch = 5_000;
    private static readonly TimeSpan BuildLease = TimeSpan.FromMinutes(10);

    private readonly ConnectionMultiplexer redis;
    private readonly IRankSource source;
    private readonly Metrics metrics;
    private readonly TimeProvider time;
    private readonly string prefix;
    // Sets whose last write from this instance failed: not trusted here until rebuilt.
    private readonly ConcurrentDictionary<string, bool> suspect = new(StringComparer.Ordinal);

    private RankIndex(ConnectionMultiplexer redis, IRankSource source, Metrics metrics, TimeProvider time, string prefix, string description)
    {
        this.time = time;
        this.redis = redis;
        this.source = source;
        this.metrics = metrics;
        this.prefix = prefix;
        Description = description;
    }

    /// <summary>What the logs may say about the connection: never a password.</summary>
    public string Description { get; }

    /// <summary>Raised with a set's name when it needs a rebuild (missing, or a write to it failed).</summary>
    public event Action<RankSet>? Wanted;

    public static async Task<RankIndex> ConnectAsync(string configuration, string prefix, IRankSource source, Metrics metrics, TimeProvider time)
    {
        ConfigurationOptions options;
        try { options = ConfigurationOptions.Parse(configuration); }
        catch (ArgumentException e) { throw new SettingsException("Redis:Connection: " + e.Message); }
        // Start without Redis if it is down; answers come from the database until it is back.
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 2_000;
        options.AsyncTimeout = 1_000;
        options.SyncTimeout = 1_000;
        var mux = await ConnectionMultiplexer.ConnectAsync(options);
        // The endpoints alone: the rest of the options may hold a password.
        string where = string.Join(",", options.ToString(includePassword: false).Split(',').Where(p => !p.Contains('=')));
        return new RankIndex(mux, source, metrics, time, prefix, "redis " + where);
    }

    public bool Connected => redis.IsConnected;

    private IDatabase R => redis.GetDatabase();

    private RedisKey Key(RankSet s, string part = "") => prefix + s.Name + part;

    // Seconds until Redis may drop a set, by this server's clock: a day after its period ends; 0 for all time.
    private long Keep(RankSet s) => s.ExpireAt == 0 ? 0 : Math.Max(60, s.ExpireAt - time.GetUtcNow().ToUnixTimeSeconds());

    /// <summary>
    /// For each rank key, how many visible entries of the set are strictly better; null when the set cannot be
    /// trusted now (not built yet, or Redis unreachable), and the caller counts in the database instead.
    /// </summary>
    public async Task<long[]?> BetterCountsAsync(RankSet set, IReadOnlyList<long> keys) =>
        await RankAndTotalAsync(set, keys) is { } r ? r.better : null;

    /// <summary>As <see cref="BetterCountsAsync"/>, with the number of entries in the set.</summary>
    public async Task<(long[] better, long total)?> RankAndTotalAsync(RankSet set, IReadOnlyList<long> keys)
    {
        if (!redis.IsConnected || suspect.ContainsKey(set.Name)) return null;
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            var result = await R.ScriptEvaluateAsync(CountScript, [Key(set), Key(set, ":ready")],
                [.. keys.Select(k => (RedisValue)k)]);
            if (result.IsNull)
            {
                Wanted?.Invoke(set);
                return null;
            }
            var counts = (RedisResult[])result!;
            return ([.. counts.Take(keys.Count).Select(r => (long)r)], (long)counts[^1]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return null;
        }
        finally
        {
            metrics.Db("rank-index", Stopwatch.GetElapsedTime(t0));
        }
    }

    /// <summary>
    /// Records a committed submission's bests (its rank key in each period); false when Redis did not take them,
    /// and those sets are marked for a rebuild.
    /// </summary>
    public async Task<bool> AddAsync(string playerId, IReadOnlyList<(RankSet set, long rankKey)> bests, bool onlyIfReady = false)
    {
        if (bests.Count == 0) return true;
        var keys = new List<RedisKey>(bests.Count * 4);
        var args = new List<RedisValue>(2 + bests.Count * 2) { playerId, onlyIfReady ? "1" : "0" };
        foreach (var (set, rankKey) in bests)
        {
            keys.AddRange([Key(set), Key(set, ":ready"), Key(set, ":building"), Key(set, ":build")]);
            args.Add(rankKey);
            args.Add(Keep(set));
        }
        return await RunOrMarkAsync("rank-index-write", AddScript, keys, args, bests.Select(b => b.set));
    }

    /// <summary>Takes a player out of sets after an operator hid them or removed their entries.</summary>
    public Task RemoveAsync(string playerId, IReadOnlyList<RankSet> sets)
    {
        if (sets.Count == 0) return Task.CompletedTask;
        var keys = sets.SelectMany(s => new[] { Key(s), Key(s, ":build"), Key(s, ":epoch") }).ToList();
        return RunOrMarkAsync("rank-index-write", RemoveScript, keys, [playerId], sets);
    }

    private async Task<bool> RunOrMarkAsync(string op, string script, List<RedisKey> keys, List<RedisValue> args, IEnumerable<RankSet> sets)
    {
        long t0 = Stopwatch.GetTimestamp();
        bool done = false;
        try
        {
            if (redis.IsConnected)
            {
                await R.ScriptEvaluateAsync(script, [.. keys], [.. args]);
                done = true;
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
        }
        finally
        {
            metrics.Db(op, Stopwatch.GetElapsedTime(t0));
        }
        if (done) return true;
        // The database has the change; these sets are behind until they are rebuilt from there.
        foreach (var s in sets)
        {
            suspect[s.Name] = true;
            Wanted?.Invoke(s);
        }
        return false;
    }

    /// <summary>Rebuilds one set from the database and marks it ready.</summary>
    public async Task<RebuildOutcome> RebuildAsync(RankSet set, CancellationToken ct = default)
    {
        if (!redis.IsConnected) return RebuildOutcome.Retry;
        var r = R;
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            if (!await r.StringSetAsync(Key(set, ":lock"), token, BuildLease, When.NotExists)) return RebuildOutcome.Busy;
            RedisValue epoch = await r.StringGetAsync(Key(set, ":epoch"));
            await r.KeyDeleteAsync(Key(set, ":build"));
            // From here on every submission also writes into the set being built, so that nothing committed after
            // the database read below is missing from it.
            await r.StringSetAsync(Key(set, ":building"), "1", BuildLease);
            RedisKey build = Key(set, ":build");
            var pending = new List<Task>();
            var chunk = new List<SortedSetEntry>(Batch);
            await foreach (var (player, key) in source.RankedEntriesAsync(set, ct))
            {
                chunk.Add(new SortedSetEntry(player, key));
                if (chunk.Count == Batch)
                {
                    pending.Add(r.SortedSetAddAsync(build, [.. chunk], SortedSetWhen.GreaterThan));
                    chunk.Clear();
                    if (pending.Count >= 8)
                    {
                        await Task.WhenAll(pending);
                        pending.Clear();
                    }
                }
            }
            if (chunk.Count > 0) pending.Add(r.SortedSetAddAsync(build, [.. chunk], SortedSetWhen.GreaterThan));
            await Task.WhenAll(pending);
            var done = (long)await r.ScriptEvaluateAsync(SwapScript,
                [Key(set), build, Key(set, ":ready"), Key(set, ":lock"), Key(set, ":epoch"), Key(set, ":building"), Key(set, ":old")],
                [token, epoch.IsNull ? "0" : epoch, Keep(set)]);
            if (done != 1) return RebuildOutcome.Retry;
            suspect.TryRemove(set.Name, out _);
            return RebuildOutcome.Built;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return RebuildOutcome.Retry;
        }
    }

    public void Dispose() => redis.Dispose();
}
