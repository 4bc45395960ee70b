namespace Seasonblade.Online;

using System;
using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Platform.Services;

// The server's daily challenge: the day and its seed, asked for in the background and again at the cut; the ticket
// asked for as the attempt starts; the attempt's round sent to the daily board like a best, with its replay.
public sealed partial class OnlineGamesService : IDailyChallenge
{
    /// <summary>The daily challenge's board at the server: the server's own, not one of the game's two.</summary>
    public const string DailyBoardId = "seasonblade-daily";

    private static readonly LeaderboardInfo Daily = new(DailyBoardId, "Daily challenge");

    private DailyChallengeDay today = DailyChallengeDay.Unknown;
    // When the day ends, on this computer's monotonic clock; 0 while unknown.
    private long dayEnds;
    private bool dayAsked;
    private bool dayInFlight;

    /// <inheritdoc/>
    public LeaderboardInfo DailyBoard => Daily;

    /// <inheritdoc/>
    public DailyChallengeDay Today
    {
        get
        {
            // The first look asks.
            if (!dayAsked) RefreshDay();
            return today;
        }
    }

    /// <inheritdoc/>
    public long SecondsLeft
    {
        get
        {
            if (dayEnds == 0) return 0;
            long left = dayEnds - Clock.Local.GetTimestamp();
            return left <= 0 ? 0 : (left + Clock.Local.TimestampFrequency - 1) / Clock.Local.TimestampFrequency;
        }
    }

    /// <inheritdoc/>
    public void RefreshDay()
    {
        OnGameThread();
        dayAsked = true;
        if (dayInFlight) return;
        dayInFlight = true;
        var a = signedIn ? account : null;
        Start(ct => DayAsync(a, ct), d =>
        {
            dayInFlight = false;
            today = d.day;
            dayEnds = d.day.State == DailyChallengeState.Open
                ? Later(TimeSpan.FromSeconds(d.secondsLeft))
                : 0;
        }, (day: Unavailable("Server unreachable"), secondsLeft: 0L));
    }

    /// <inheritdoc/>
    public void StartAttempt(Action<DailyAttempt> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        OnGameThread();
        var day = today;
        var a = account;
        if (!signedIn || a == null)
        {
            Deliver(() => completed(new DailyAttempt(day.State == DailyChallengeState.Open, false, day.Seed, "", 0, "Not signed in")));
            return;
        }
        // One key for every try of this request: a retry after a lost answer gets the same ticket.
        string key = RequestSigner.NewToken();
        Start(ct => TicketAsync(a, key, ct), attempt =>
        {
            if (attempt.Playable)
            {
                // Asked for: the day's attempt is used from now on, whatever becomes of the round.
                today = today with { AttemptUsed = true, Seed = attempt.Seed };
            }
            else if (today.State == DailyChallengeState.Open)
            {
                // No answer: the day's seed is known, so the round can still be played, as practice.
                attempt = attempt with { Playable = true, Seed = today.Seed };
            }
            Debug("daily ticket: " + (attempt.Ranked ? "ranked" : attempt.Reason));
            completed(attempt);
        }, new DailyAttempt(false, false, 0, "", 0, "No answer"));
    }

    /// <inheritdoc/>
    public void SubmitAttempt(long score, Task<byte[]?> replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        AttachReplay(DailyBoardId, score, replay);
        ReportScore(score, DailyBoardId, ok => Debug("daily attempt " + score.ToString(CultureInfo.InvariantCulture) + (ok ? " taken" : " not taken")));
    }

    // At each frame boundary: a day that ran out is asked for again, once.
    private void FollowDay()
    {
        if (dayEnds != 0 && !dayInFlight && Clock.Local.GetTimestamp() >= dayEnds)
        {
            dayEnds = 0;
            RefreshDay();
        }
    }

    private async Task<(DailyChallengeDay day, long secondsLeft)> DayAsync(Account? a, CancellationToken ct)
    {
        var api = await CheckApiAsync(ct).ConfigureAwait(false);
        if (api != Api.Ok) return (Unavailable(api == Api.Offline ? "Server unreachable" : "Update the game"), 0);
        var reply = await SendAsync(HttpMethod.Get, "v1/daily", null, null, null, ct).ConfigureAwait(false);
        if (!reply.Reached) return (Unavailable("Server unreachable"), 0);
        if (reply.Status == 404) return (Unavailable("No daily challenge on this server"), 0);
        if (!reply.Ok) return (Unavailable("Server unreachable"), 0);
        string date;
        long seed, left;
        try
        {
            using var doc = reply.Json();
            var r = doc.RootElement;
            date = r.GetProperty("day").GetString() ?? "";
            seed = long.Parse(r.GetProperty("seed").GetString() ?? "", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            left = r.GetProperty("secondsLeft").GetInt64();
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException or System.Collections.Generic.KeyNotFoundException)
        {
            return (Unavailable("Update the game"), 0);
        }
        bool used = false;
        if (a != null)
        {
            var mine = await SendAsync(HttpMethod.Get, "v1/daily/ticket", null, a, null, ct).ConfigureAwait(false);
            if (mine.Ok)
            {
                try
                {
                    using var doc = mine.Json();
                    used = doc.RootElement.TryGetProperty("ranked", out var r) && r.ValueKind == JsonValueKind.False;
                }
                catch (JsonException)
                {
                }
            }
        }
        return (new DailyChallengeDay(DailyChallengeState.Open, date, seed, used, ""), left);
    }

    private static DailyChallengeDay Unavailable(string why) => new(DailyChallengeState.Unavailable, "", 0, false, why);

    private async Task<DailyAttempt> TicketAsync(Account a, string key, CancellationToken ct)
    {
        var api = await CheckApiAsync(ct).ConfigureAwait(false);
        if (api != Api.Ok) return new DailyAttempt(false, false, 0, "", 0, api == Api.Offline ? "Server unreachable" : "Update the game");
        var reply = await SendAsync(HttpMethod.Post, "v1/daily/ticket", JsonBody(_ => { }), a, key, ct).ConfigureAwait(false);
        if (!reply.Reached) return new DailyAttempt(false, false, 0, "", 0, "Server unreachable");
        if (!reply.Ok) return new DailyAttempt(false, false, 0, "", 0, reply.Describe());
        try
        {
            using var doc = reply.Json();
            var r = doc.RootElement;
            long seed = long.Parse(r.GetProperty("seed").GetString() ?? "", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            bool ranked = r.GetProperty("ranked").GetBoolean();
            long ticket = ranked ? long.Parse(r.GetProperty("ticket").GetString() ?? "", NumberStyles.None, CultureInfo.InvariantCulture) : 0;
            return new DailyAttempt(true, ranked && ticket != 0, seed, ranked ? a.PlayerId : "", ticket, ranked ? "" : "Today's attempt is used");
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException or System.Collections.Generic.KeyNotFoundException)
        {
            return new DailyAttempt(false, false, 0, "", 0, "Update the game");
        }
    }
}
