namespace Seasonblade.Online;

using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Platform.Services;

// Where the latest submission to each board stands: sent, held for its replay's check, ranked or refused. A
// submission that found no server waits here and goes again (same key, so it counts once) while signed in; a
// check under way is followed through the player's own entry until the server has decided.
public sealed partial class OnlineGamesService : IBestChecks
{
    private static readonly TimeSpan LongestLook = TimeSpan.FromSeconds(30);
    private readonly TimeSpan resendDelay;
    private readonly TimeSpan firstLook;

    private readonly Dictionary<string, Submitted> submitted = new(StringComparer.Ordinal);
    private bool wasSignedIn;
    private bool signInFailed;

    private sealed class Submitted(string board, long score, string key)
    {
        public readonly string Board = board;
        public readonly long Score = score;
        public readonly string Key = key;
        public BestCheck Check = BestCheck.Sending;
        public long Due = long.MaxValue;
        public TimeSpan Wait;
        public bool Busy = true;
    }

    internal readonly record struct SubmitResult(bool Ok, string Note, BestCheck Check);

    /// <inheritdoc/>
    public BestCheck CheckOf(string leaderboardId, long score) =>
        leaderboardId != null && submitted.TryGetValue(leaderboardId, out var s) && s.Score == score ? s.Check : BestCheck.None;

    // The game's report of a board's standing: the latest one is the one followed.
    private Submitted Track(string board, long score, string key)
    {
        var s = new Submitted(board, score, key);
        submitted[board] = s;
        return s;
    }

    private void Waiting(string board, long score)
    {
        var s = Track(board, score, RequestSigner.NewToken());
        s.Check = BestCheck.NotSent;
        s.Busy = false;
    }

    private void Answered(Submitted s, SubmitResult r)
    {
        s.Busy = false;
        if (!ReferenceEquals(submitted.GetValueOrDefault(s.Board), s)) return;
        s.Check = r.Check;
        switch (r.Check)
        {
            case BestCheck.NotSent:
                s.Due = Later(resendDelay);
                break;
            case BestCheck.Verifying:
                s.Wait = firstLook;
                s.Due = Later(firstLook);
                break;
            case BestCheck.None:
                submitted.Remove(s.Board);
                break;
            default:
                s.Due = long.MaxValue;
                break;
        }
    }

    private long Later(TimeSpan wait) => Clock.Local.GetTimestamp() + (long)(wait.TotalSeconds * Clock.Local.TimestampFrequency);

    // At each frame boundary: nothing to do in almost every frame, and nothing made when there is not.
    private void FollowSubmissions()
    {
        bool now = signedIn;
        bool signedInNow = now && !wasSignedIn;
        wasSignedIn = now;
        if (submitted.Count == 0 || !now) return;
        long t = Clock.Local.GetTimestamp();
        foreach (var s in submitted.Values)
        {
            if (s.Busy) continue;
            // A sign-in sends what waited for one at once.
            if (s.Check == BestCheck.NotSent && signedInNow) s.Due = t;
            if (t < s.Due) continue;
            if (s.Check == BestCheck.NotSent) Resend(s);
            else if (s.Check == BestCheck.Verifying) LookAgain(s);
        }
    }

    private void Resend(Submitted s)
    {
        var a = account;
        if (a == null) return;
        // Still "not sent" to the player until an answer says otherwise.
        s.Busy = true;
        Start(ct => SubmitAsync(a, s.Board, s.Score, s.Key, ct), r =>
        {
            Debug("score " + s.Score.ToString(System.Globalization.CultureInfo.InvariantCulture) + " for " + s.Board + " sent again: " + r.Note);
            Answered(s, r);
        }, new SubmitResult(false, "not sent", BestCheck.NotSent));
    }

    private void LookAgain(Submitted s)
    {
        var a = account;
        if (a == null) return;
        s.Busy = true;
        Start(ct => LookAsync(a, s.Board, s.Score, ct), check =>
        {
            s.Busy = false;
            if (!ReferenceEquals(submitted.GetValueOrDefault(s.Board), s)) return;
            s.Check = check;
            if (check == BestCheck.Verifying)
            {
                s.Wait = s.Wait * 2 > LongestLook ? LongestLook : s.Wait * 2;
                s.Due = Later(s.Wait);
            }
            else s.Due = long.MaxValue;
        }, BestCheck.Verifying);
    }

    // The player's own all-time entry says how a held score ended: ranked, still held (and why), or gone (refused).
    private async Task<BestCheck> LookAsync(Account a, string board, long score, CancellationToken ct)
    {
        var me = await SendAsync(System.Net.Http.HttpMethod.Get, BoardPath(board, LeaderboardPeriod.AllTime) + "/me", null, a, null, ct).ConfigureAwait(false);
        if (!me.Ok) return BestCheck.Verifying;
        var m = ParseMe(me);
        if (m.pending == score) return m.check;
        if (m.entryScore >= score) return BestCheck.Verified;
        // A better score of the player's still held hides this one; it is not decided yet.
        if (m.pending > score) return BestCheck.Verifying;
        return BestCheck.NotReproduced;
    }

    // What the server's answer to a submission says of its check.
    private static BestCheck CheckOfAnswer(ServerReply reply, bool withReplay)
    {
        if (!reply.Reached || reply.Status >= 500 || reply.Status == 429) return BestCheck.NotSent;
        if (reply.Status == 202) return BestCheck.Verifying;
        if (reply.Status == 422) return BestCheck.NotReproduced;
        // A replay refused for what it holds (its score, its length, its bytes) cannot rank that score.
        if (reply.Status is 400 or 413) return withReplay ? BestCheck.NotReproduced : BestCheck.None;
        if (!reply.Ok) return BestCheck.None;
        try
        {
            using var doc = reply.Json();
            return doc.RootElement.TryGetProperty("verification", out var v) && v.ValueKind == JsonValueKind.String && v.GetString() == "verified"
                ? BestCheck.Verified : BestCheck.None;
        }
        catch (JsonException)
        {
            return BestCheck.None;
        }
    }

    /// <summary>The server's words for a held score: its state and, when it waits for more than a worker, why.</summary>
    internal static BestCheck CheckOfPending(string? state, string? reason) => state switch
    {
        "verified" => BestCheck.Verified,
        "rejected" => BestCheck.NotReproduced,
        _ => reason == "other-build" ? BestCheck.OtherVersion : BestCheck.Verifying,
    };

    // A page read while this client knows more of the player's best than the server shows: a best that never got
    // there, or one the server refused, is still the player's to see beside the board.
    private LeaderboardPage WithOwnBest(LeaderboardPage p)
    {
        if (p.Outcome != LeaderboardOutcome.Ok || p.PendingScore > 0 || !submitted.TryGetValue(p.Query.Board, out var s)) return p;
        if (s.Check is not (BestCheck.NotSent or BestCheck.NotReproduced or BestCheck.OtherVersion)) return p;
        for (int i = 0; i < p.Entries.Count; i++)
        {
            if (p.Entries[i].IsMe && p.Entries[i].Score >= s.Score) return p;
        }
        if (p.MyScore >= s.Score) return p;
        return new LeaderboardPage(p.Query, p.Outcome, p.Entries, p.Next, p.MyRank, p.Total, s.Score, s.Check, p.MyScore);
    }
}
