namespace Seasonblade.Server.Http;

using System;
using System.Threading;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

/// <summary>
/// Faults of the database that no retry of the same request by the client can cure at once but time may: it is
/// down, unreachable, full or read-only. Requests meet them as 503; the log says so once when an incident starts
/// and once when the database answers again, not once per request.
/// </summary>
internal sealed class StoreFaults(ILogger<StoreFaults> log)
{
    public const int RetryAfterSeconds = 5;

    private int down;
    private long refused;

    /// <summary>Whether the exception says the database cannot serve now (rather than a fault of this server).</summary>
    public static bool IsUnavailable(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case SqliteException s:
                    // busy, locked, read-only, I/O error, disk full, cannot open, a file that is not a database.
                    return s.SqliteErrorCode is 5 or 6 or 8 or 10 or 13 or 14 or 26;
                case PostgresException p:
                    // connection, insufficient resources (disk full), operator intervention (shutdown), system
                    // errors, a read-only transaction (a standby).
                    return p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
                        || p.SqlState.StartsWith("57", StringComparison.Ordinal) || p.SqlState.StartsWith("58", StringComparison.Ordinal) || p.SqlState == "25006";
                case NpgsqlException:
                    // Not an error the server answered with: the connection failed, timed out or was cut.
                    return true;
                case TimeoutException:
                    return true;
            }
        }
        return false;
    }

    /// <summary>A request met the fault: the first of an incident is logged with its cause.</summary>
    public void Refused(Exception e)
    {
        Interlocked.Increment(ref refused);
        if (Interlocked.Exchange(ref down, 1) == 0)
            log.LogError("the database cannot serve requests; answering 503 until it does: {Fault}", Describe(e));
    }

    /// <summary>The database served a request: an incident, if one was going on, is over.</summary>
    public void Served()
    {
        if (Volatile.Read(ref down) == 0 || Interlocked.Exchange(ref down, 0) == 0) return;
        log.LogWarning("the database serves requests again; {Refused} requests were refused while it did not", Interlocked.Exchange(ref refused, 0));
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null && inner is not (SqliteException or PostgresException)) inner = inner.InnerException;
        return inner.GetType().Name + ": " + inner.Message;
    }
}
