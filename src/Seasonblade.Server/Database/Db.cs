namespace Seasonblade.Server.Database;

using System;
using System.Data.Common;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Seasonblade.Server.Settings;

/// <summary>Opens connections to the one database, SQLite in the data folder or PostgreSQL.</summary>
internal sealed class Db : IDisposable
{
    private string connectionString;
    private readonly NpgsqlDataSource? postgres;
    // SQLite takes one writer at a time: this process's writes queue for one writer that commits them in groups.
    private readonly SqliteWriter? sqliteWriter;

    private Db(Engine engine, string connectionString, string description)
    {
        Engine = engine;
        this.connectionString = connectionString;
        Description = description;
        if (engine == Engine.Postgres) postgres = new NpgsqlDataSourceBuilder(Tuned(connectionString)).Build();
        else sqliteWriter = new SqliteWriter(new SqliteConnectionStringBuilder(connectionString).DataSource, OpenAsync);
    }

    public Engine Engine { get; }

    // Defaults for a server that runs the same few statements all day, unless the connection string sets them:
    // prepared statements skip parsing and planning; the server changes no session state, so a connection
    // going back to the pool needs no reset; no parallel workers, which a prepared statement's generic plan picks
    // for a LIMIT it cannot see (a neighbourhood of 5 read by two workers cost 7 ms instead of 0.2 ms).
    private static string Tuned(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Has(string key) => given.Keys.Cast<string>().Any(k => string.Equals(k.Replace(" ", "", StringComparison.Ordinal), key, StringComparison.OrdinalIgnoreCase));
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Has("MaxAutoPrepare")) b.MaxAutoPrepare = 64;
        if (!Has("AutoPrepareMinUsages")) b.AutoPrepareMinUsages = 2;
        if (!Has("NoResetOnClose")) b.NoResetOnClose = true;
        if (!Has("Options")) b.Options = "-c max_parallel_workers_per_gather=0";
        return b.ToString();
    }

    /// <summary>What the logs may say about the database: never a password.</summary>
    public string Description { get; }

    public static Db Sqlite(string file)
    {
        var b = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 };
        return new Db(Engine.Sqlite, b.ToString(), "sqlite " + file);
    }

    public static Db Postgres(string connectionString)
    {
        NpgsqlConnectionStringBuilder b;
        try { b = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new SettingsException("Database:Postgres: not a connection string (" + e.Message + ")"); }
        if (string.IsNullOrEmpty(b.Host)) throw new SettingsException("Database:Postgres: names no Host");
        return new Db(Engine.Postgres, connectionString, $"postgresql host={b.Host} port={b.Port} database={b.Database} user={b.Username}");
    }

    /// <summary>Makes the data folder (owner-only) and opens the database the settings name, schema up to date.</summary>
    public static async Task<Db> OpenMigratedAsync(ServerSettings s, TimeProvider time)
    {
        Directory.CreateDirectory(s.DataDir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(s.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var db = s.Postgres != null ? Postgres(s.Postgres) : Sqlite(SqliteFile(s.DataDir));
        try
        {
            await Migrator.RunAsync(db, time);
            // Made once, by the migration: a file removed later must fail its requests, never come back empty.
            if (db.Engine == Engine.Sqlite)
                db.connectionString = new SqliteConnectionStringBuilder(db.connectionString) { Mode = SqliteOpenMode.ReadWrite }.ToString();
        }
        catch (Exception e) when (e is DbException or System.Net.Sockets.SocketException or TimeoutException)
        {
            db.Dispose();
            throw new SettingsException($"cannot open the database ({db.Description}): {e.Message}");
        }
        catch
        {
            db.Dispose();
            throw;
        }
        return db;
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(ct);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        // NORMAL is durable across a crash of the process in WAL mode; only a power loss may drop the last commits.
        await c.ExecuteAsync("PRAGMA synchronous = NORMAL");
        return c;
    }

    /// <summary>
    /// A PostgreSQL connection of its own, outside the pool, that pings the server while idle: for a listener that
    /// holds it for as long as the server runs.
    /// </summary>
    public async Task<NpgsqlConnection> OpenListenerAsync(CancellationToken ct)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 15 };
        var c = new NpgsqlConnection(b.ToString());
        try
        {
            await c.OpenAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Runs a write transaction. On SQLite it joins the writes queued beside it in one commit (see
    /// <see cref="SqliteWriter"/>), and returns once that commit is done.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (sqliteWriter != null) return await sqliteWriter.WriteAsync(work, ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        T result = await work(c, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    public static string SqliteFile(string dataDir) => Path.Combine(dataDir, "leaderboard.db");

    public void Dispose()
    {
        postgres?.Dispose();
        sqliteWriter?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
