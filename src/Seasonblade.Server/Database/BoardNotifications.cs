namespace Seasonblade.Server.Database;

using System;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Seasonblade.Server.Storage;

/// <summary>
/// Instances on one PostgreSQL tell each other of their writes through LISTEN/NOTIFY, so that the top pages each
/// keeps in memory are read again within milliseconds of a write anywhere rather than at their maximum age. A
/// write does not notify by itself (NOTIFY serialises committing transactions): each instance sends at most one
/// notification per <see cref="Interval"/> when it wrote since its last. Losing the listening connection only
/// falls back to the maximum age until it is back.
/// </summary>
internal sealed partial class BoardNotifications(Db db, BoardChanges changes, ILogger<BoardNotifications> log) : BackgroundService
{
    public const string Channel = "seasonblade_boards";

    // One channel per schema: servers of other data sets in the same database (a schema each) write elsewhere.
    private volatile string? channel;

    private static string ChannelOf(string schema) =>
        Channel + "_" + Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(schema)))[..16];

    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(20);

    // Each instance's own notifications come back to it; it knows them by this.
    private readonly string instance = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(ListenAsync(stoppingToken), NotifyAsync(stoppingToken));

    private async Task ListenAsync(CancellationToken ct)
    {
        bool failed = false;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var c = await db.OpenListenerAsync(ct);
                await using (var schema = new NpgsqlCommand("SELECT current_schema()", c))
                    channel ??= ChannelOf(await schema.ExecuteScalarAsync(ct) as string ?? "");
                c.Notification += (_, e) =>
                {
                    if (e.Payload != instance) changes.BumpFromElsewhere();
                };
                await using (var cmd = new NpgsqlCommand("LISTEN " + channel, c)) await cmd.ExecuteNonQueryAsync(ct);
                // Writes made while the connection was lost are unknown: take everything kept as out of date. (Before the
                // first connection the pages kept are at most their maximum age, as everywhere else.)
                if (failed)
                {
                    changes.BumpFromElsewhere();
                    Listening();
                }
                failed = false;
                while (true) await c.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException or System.IO.IOException)
            {
                if (!failed) ListenFailed(e.Message);
                failed = true;
                try { await Task.Delay(TimeSpan.FromSeconds(1), ct); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private async Task NotifyAsync(CancellationToken ct)
    {
        long told = changes.OwnWrites;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(Interval, ct);
                long now = changes.OwnWrites;
                if (now == told || channel is not { } to) continue;
                await using var c = await db.OpenAsync(ct);
                await using var cmd = new NpgsqlCommand("SELECT pg_notify(@channel, @instance)", (NpgsqlConnection)c);
                cmd.Parameters.AddWithValue("channel", to);
                cmd.Parameters.AddWithValue("instance", instance);
                await cmd.ExecuteNonQueryAsync(ct);
                told = now;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException or System.IO.IOException)
            {
                // Tried again at the next interval; meanwhile the others fall back to the maximum age.
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "not listening for other instances' writes (kept top pages wait out their maximum age): {Error}")]
    private partial void ListenFailed(string error);

    [LoggerMessage(Level = LogLevel.Information, Message = "listening for other instances' writes again")]
    private partial void Listening();
}
