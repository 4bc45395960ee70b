/*
 * Measures raw database throughput by handing the submission statement to the external pgbench
 * program. RunAsync first inserts the players that the script picks from, writes the text from
 * Script to a temporary file, runs pgbench on it and reads the figures out of its printed report
 * with the generated patterns. Script starts from Store.PostgresSubmit, so a parameter added there
 * needs an entry here too. A null result means there is no figure to compare, and the reason has
 * already gone to the output.
 */
namespace Seasonblade.ServerBench;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Dapper;
using Npgsql;
using Seasonblade.Server.Database;
using Seasonblade.Server.Domain;

/// <summary>
/// pgbench running the server's own submission statement on the same database, as fast as it goes: what
/// PostgreSQL alone gives on this machine, for the submissions to be measured against. Its players and board are
/// its own, so the load's ledger never sees them.
/// </summary>
internal static partial class PgBench
{
    private const string Board = "pgbench-only";
    /// <summary>
    /// Shared by the insert and the script's random range, so each drawn pid has a player row.
    /// </summary>
    private const int Players = 200;

    public sealed record Result(double Tps, double LatencyMs, int Clients);

    public static async Task<Result?> RunAsync(BenchHost host, int clients, TimeSpan duration, TextWriter output)
    {
        var b = new NpgsqlConnectionStringBuilder(host.Postgres);
        // A second run on the same database finds these ids present and leaves them as they are.
        await using (var c = new NpgsqlConnection(host.Postgres))
            await c.ExecuteAsync("INSERT INTO players (id, name, created_at) SELECT 'pgb' || g, 'pgbench ' || g, 0 FROM generate_series(1, @Players) g ON CONFLICT DO NOTHING", new { Players });
        string script = Path.Combine(Path.GetTempPath(), $"sb-pgbench-{Environment.ProcessId}.sql");
        await File.WriteAllTextAsync(script, Script(host.Indexed));
        try
        {
            // -n skips vacuuming pgbench's standard tables, which a custom script does not use. -T
            // takes whole seconds, so 2.5 s is rounded up to 3.
            var psi = new ProcessStartInfo("pgbench") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "-n", "-M", "prepared", "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", Math.Min(clients, 8).ToString(CultureInfo.InvariantCulture),
                         "-T", ((int)Math.Ceiling(duration.TotalSeconds)).ToString(CultureInfo.InvariantCulture), "-f", script,
                         "-h", b.Host!, "-p", b.Port.ToString(CultureInfo.InvariantCulture), "-U", b.Username!, b.Database! })
                psi.ArgumentList.Add(a);
            // The statement's unqualified table names must resolve in the same schema as the
            // server's connection.
            psi.Environment["PGOPTIONS"] = "-c search_path=" + b.SearchPath;
            if (b.Password is { Length: > 0 } pw) psi.Environment["PGPASSWORD"] = pw;
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception)
            {
                output.WriteLine("- pgbench: not installed (Debian: postgresql-client), no comparison");
                return null;
            }
            using (p)
            {
                // Started before standard output is awaited: otherwise pgbench could block on a
                // full error pipe while this side waits for its output to end.
                var err = p.StandardError.ReadToEndAsync();
                string text = await p.StandardOutput.ReadToEndAsync();
                await p.WaitForExitAsync();
                var tps = Tps().Match(text);
                var lat = Latency().Match(text);
                if (p.ExitCode != 0 || !tps.Success)
                {
                    output.WriteLine($"- pgbench failed (exit {p.ExitCode}): {(await err).Trim().Split('\n').LastOrDefault()}");
                    return null;
                }
                return new Result(double.Parse(tps.Groups[1].Value, CultureInfo.InvariantCulture),
                    lat.Success ? double.Parse(lat.Groups[1].Value, CultureInfo.InvariantCulture) : 0, clients);
            }
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>The server's statement with pgbench's variables and expressions in place of its parameters.</summary>
    internal static string Script(bool outbox)
    {
        // Fixed when the script is written: a run that crosses midnight keeps submitting to the
        // periods it began with.
        var periods = Periods.StartsAt(DateTimeOffset.UtcNow);
        // Must hold every parameter name of the statement, in the same case; a missing one throws
        // KeyNotFoundException in the replacement below.
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["player"] = "('pgb' || (:pid)::text)",
            ["nonce"] = "(:n)::text",
            ["key"] = "(:n)::text",
            ["entryId"] = "(:n)::text",
            ["hash"] = "'h'",
            // The transaction's start: the same value wherever it appears, as one parameter is.
            ["now"] = "(extract(epoch from now()) * 1000)::bigint",
            ["rankKey"] = "(:score)::bigint",
            ["board"] = "'" + Board + "'",
            ["outbox"] = outbox ? "true" : "false",
        };
        for (int i = 0; i < 3; i++)
        {
            values["p" + i] = "'" + periods[i].period + "'";
            values["s" + i] = periods[i].start.ToString(CultureInfo.InvariantCulture);
        }
        // The three \set lines run anew for each transaction, and within one, :n keeps its value,
        // so nonce, key and entryId agree. Its upper bound stays below the bigint maximum of about
        // 9.22e18.
        string sql = Parameter().Replace(Store.PostgresSubmit, m => values[m.Groups[1].Value]);
        // pgbench reads one statement per line unless it ends with a semicolon.
        return "\\set pid random(1, " + Players + ")\n\\set n random(1, 9000000000000000000)\n\\set score random(0, 5000)\n" + sql.Trim() + ";\n";
    }

    [GeneratedRegex(@"@(\w+)")]
    private static partial Regex Parameter();

    /// <summary>
    /// Only this wording counts; a report without it is treated as a failed run.
    /// </summary>
    [GeneratedRegex(@"tps = ([0-9.]+) \(without initial connection time\)")]
    private static partial Regex Tps();

    [GeneratedRegex(@"latency average = ([0-9.]+) ms")]
    private static partial Regex Latency();
}
