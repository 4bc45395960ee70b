namespace Seasonblade.Server.Database;

using System;
using System.Collections.Generic;
using System.Data.Common;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Threading.Tasks;
using Dapper;
using Seasonblade.Server.Settings;

/// <summary>
/// Brings the schema up to date at start: the SQL files in Migrations/, in order of their number, each once,
/// recorded in schema_version. A step that the two engines write differently (a trigger) comes as two files of
/// one number, NAME.sqlite.sql and NAME.postgres.sql; each engine runs its own. Runs under a lock (an advisory lock on PostgreSQL, the write lock on SQLite) so
/// that instances starting together apply each step once.
/// </summary>
internal static class Migrator
{
    private const long LockId = 0x5EA5_0B1A_DE00_0001;

    public static IReadOnlyList<(int version, string name, string sql, Engine? only)> Steps { get; } = Load();

    public static int Latest => Steps[^1].version;

    private static List<(int, string, string, Engine?)> Load()
    {
        var asm = Assembly.GetExecutingAssembly();
        var steps = new List<(int, string, string, Engine?)>();
        foreach (string res in asm.GetManifestResourceNames().Where(r => r.StartsWith("migrations/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            string name = res["migrations/".Length..];
            int version = int.Parse(name.AsSpan(0, 4), provider: System.Globalization.CultureInfo.InvariantCulture);
            using var reader = new StreamReader(asm.GetManifestResourceStream(res)!);
            Engine? only = name.EndsWith(".sqlite.sql", StringComparison.Ordinal) ? Engine.Sqlite
                : name.EndsWith(".postgres.sql", StringComparison.Ordinal) ? Engine.Postgres : null;
            steps.Add((version, name, reader.ReadToEnd(), only));
        }
        // Applying skips a number already reached, so two steps of one number for the same engine would drop one unseen.
        for (int i = 1; i < steps.Count; i++)
        {
            var (a, b) = (steps[i - 1], steps[i]);
            if (a.Item1 == b.Item1 && (a.Item4 == null || b.Item4 == null || a.Item4 == b.Item4))
                throw new InvalidOperationException($"the migrations {a.Item2} and {b.Item2} share the number {b.Item1}: renumber one");
        }
        return steps;
    }

    /// <summary>Applies what is missing and returns the version the database is at.</summary>
    public static async Task<int> RunAsync(Db db, TimeProvider time)
    {
        await using var c = await db.OpenAsync();
        if (db.Engine == Engine.Postgres)
        {
            await c.ExecuteAsync("SELECT pg_advisory_lock(@id)", new { id = LockId });
            try { return await ApplyAsync(c, db.Engine, time); }
            finally { await c.ExecuteAsync("SELECT pg_advisory_unlock(@id)", new { id = LockId }); }
        }
        await c.ExecuteAsync("PRAGMA journal_mode = WAL");
        return await ApplyAsync(c, db.Engine, time);
    }

    private static async Task<int> ApplyAsync(DbConnection c, Engine engine, TimeProvider time)
    {
        await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)");
        int current = await CurrentAsync(c);
        if (current > Latest)
            throw new SettingsException($"the database is at schema version {current}, newer than this server's {Latest}: run a newer server (or restore a backup made for this one)");
        foreach (var (version, name, sql, only) in Steps)
        {
            if (version <= current || (only != null && only != engine)) continue;
            // On SQLite BeginTransaction takes the write lock at once (BEGIN IMMEDIATE), which is the lock here.
            await using var tx = await c.BeginTransactionAsync();
            if (engine == Engine.Sqlite && await CurrentAsync(c, tx) >= version) { await tx.RollbackAsync(); continue; }
            await c.ExecuteAsync(sql, transaction: tx);
            await c.ExecuteAsync("INSERT INTO schema_version (version, name, applied_at) VALUES (@version, @name, @at)",
                new { version, name, at = time.GetUtcNow().ToUnixTimeMilliseconds() }, tx);
            await tx.CommitAsync();
            current = version;
        }
        return current;
    }

    private static Task<int> CurrentAsync(DbConnection c, DbTransaction? tx = null) =>
        c.ExecuteScalarAsync<int>("SELECT COALESCE(MAX(version), 0) FROM schema_version", transaction: tx);
}
