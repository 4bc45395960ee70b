/*
 * Answers leaderboard reads from dictionaries held in memory, and also fills, parses and writes
 * the submission times and the daily and weekly entries among them. A read ranks one board into a
 * fresh array, marks the signed-in player's row, cuts out the wanted slice and hands it to the
 * callback before returning. Nothing sweeps out a finished day or week: a read ignores it, and the
 * next score kept for that board replaces it. Read calls VersionProblem and then ReadPeriods,
 * while Serialize calls WritePeriods, so the parsing and writing here must agree on one layout.
 * The dictionaries have no locks.
 */
namespace Seasonblade.Platform.Services;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using Seasonblade.Platform.Core;

// The reads of the leaderboard screen over the file: today, this week and all time, ties by the earlier submission.
// The file's version 2 adds the submission times and the current day's and week's entries; a file without them
// (version 1) keeps its entries for all time only, as submitted before any other.
public sealed partial class LocalGamesService
{
    /// <summary>The version of the file this service writes; older files are read and rewritten in it.</summary>
    public const int FileVersion = 2;

    /// <summary>
    /// Board id, then player name, to the time behind that player's all-time score. It runs beside
    /// the all-time boards, so a rename has to move both; a name without a time here ranks as if
    /// submitted at 0, ahead of later ties.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, long>> submittedAt = new(StringComparer.Ordinal);
    /// <summary>
    /// One period per board id: only the latest day is held, and likewise only the latest week
    /// below.
    /// </summary>
    private readonly Dictionary<string, PeriodBoard> days = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PeriodBoard> weeks = new(StringComparer.Ordinal);

    private sealed class PeriodBoard
    {
        /// <summary>
        /// Unix seconds, as PeriodStart gives them, while the times in the entries are Unix
        /// milliseconds. It is only compared for equality with another period start, never with an
        /// entry's time.
        /// </summary>
        public long Start;
        public readonly Dictionary<string, (long score, long at)> Entries = new(StringComparer.Ordinal);
    }

    /// <summary>The clock that stamps submissions and cuts the periods (UTC).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <inheritdoc/>
    public IReadOnlyList<LeaderboardInfo> Boards
    {
        get
        {
            var list = new List<LeaderboardInfo>(declared.Count);
            foreach (var (id, title) in declared) list.Add(new LeaderboardInfo(id, title));
            return list;
        }
    }

    /// <inheritdoc/>
    public string? Problem => null;

    /// <inheritdoc/>
    public void RequestLeaderboardUI()
    {
        OnGameThread();
        LeaderboardRequested = true;
    }

    /// <summary>Reads the file's boards; <paramref name="completed"/> runs before this returns.</summary>
    public void ReadLeaderboard(LeaderboardQuery query, Action<LeaderboardPage> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        OnGameThread();
        // Ranked builds a new array on each call, so setting IsMe in it below leaves the stored
        // boards untouched.
        var all = Ranked(query.Board, query.Period);
        // The count applies to each side in an AroundMe read, so that scope can return up to 201
        // rows where Top returns at most 100.
        int count = Math.Clamp(query.Count, 1, 100);
        int mine = -1;
        if (signedInName != null)
        {
            for (int i = 0; i < all.Length; i++)
            {
                if (all[i].Name == signedInName)
                {
                    all[i] = all[i] with { IsMe = true };
                    mine = i;
                }
            }
        }
        long myRank = mine >= 0 ? all[mine].Rank : 0;
        if (query.Scope == LeaderboardScope.AroundMe)
        {
            if (signedInName == null)
            {
                completed(new LeaderboardPage(query, LeaderboardOutcome.SignedOut));
                return;
            }
            // A signed-in player without an entry still gets Ok, with no rows, rank 0 and the
            // board's total, which tells this case apart from SignedOut.
            if (mine < 0)
            {
                completed(new LeaderboardPage(query, LeaderboardOutcome.Ok, total: all.Length));
                return;
            }
            // The window is cut at the ends of the board and not shifted to stay full: with 10
            // rows, the player at index 1 and a count of 3, it spans indexes 0 to 4, five rows
            // instead of seven.
            int from = Math.Max(0, mine - count), to = Math.Min(all.Length, mine + count + 1);
            completed(new LeaderboardPage(query, LeaderboardOutcome.Ok, all.AsSpan(from, to - from).ToArray(), null, myRank, all.Length));
            return;
        }
        // The cursor of the local board is the position of the page's first entry.
        int start = 0;
        // NumberStyles.None refuses signs and spaces, so a parsed start is never negative. Text
        // that does not parse, or a position past the end, falls back to the first page; a
        // position equal to the length gives an empty last page.
        if (query.Cursor != null && (!int.TryParse(query.Cursor, NumberStyles.None, CultureInfo.InvariantCulture, out start) || start > all.Length)) start = 0;
        int end = Math.Min(all.Length, start + count);
        // With 250 rows and a count of 100 the pages hand out "100", then "200", then null. The
        // cursor is a bare position, so rows can repeat or be skipped if the ranking changes
        // between two reads.
        string? next = end < all.Length ? end.ToString(CultureInfo.InvariantCulture) : null;
        completed(new LeaderboardPage(query, LeaderboardOutcome.Ok, all.AsSpan(start, end - start).ToArray(), next, myRank, all.Length));
    }

    /// <summary>Midnight UTC of the day, or of the week's Monday, that <paramref name="now"/> falls in (Unix seconds).</summary>
    public static long PeriodStart(LeaderboardPeriod period, DateTimeOffset now)
    {
        var day = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        if (period == LeaderboardPeriod.Today) return day.ToUnixTimeSeconds();
        // DayOfWeek counts from Sunday as 0, so the shift turns it into days since Monday: Monday
        // (1) goes back 0 days, Wednesday (3) goes back 2 and Sunday (0) goes back 6.
        if (period == LeaderboardPeriod.ThisWeek) return day.AddDays(-(((int)day.DayOfWeek + 6) % 7)).ToUnixTimeSeconds();
        return 0;
    }

    /// <summary>
    /// An unknown board, or a day or week whose start is no longer the current one, yields an empty
    /// array and not an error.
    /// </summary>
    private LeaderboardEntry[] Ranked(string board, LeaderboardPeriod period)
    {
        var rows = new List<(string name, long score, long at)>();
        if (period == LeaderboardPeriod.AllTime)
        {
            if (boards.TryGetValue(board, out var b))
            {
                submittedAt.TryGetValue(board, out var times);
                foreach (var kv in b) rows.Add((kv.Key, kv.Value, times != null && times.TryGetValue(kv.Key, out long t) ? t : 0));
            }
        }
        else if ((period == LeaderboardPeriod.Today ? days : weeks).TryGetValue(board, out var p)
                 && p.Start == PeriodStart(period, Clock.GetUtcNow()))
        {
            foreach (var kv in p.Entries) rows.Add((kv.Key, kv.Value.score, kv.Value.at));
        }
        // Higher score first, then the earlier time, then the ordinal name. List.Sort is not
        // stable, so the name, unique within a board, is what makes the order the same on every
        // read and lets page positions line up.
        rows.Sort((x, y) => x.score != y.score ? y.score.CompareTo(x.score) : x.at != y.at ? x.at.CompareTo(y.at) : string.CompareOrdinal(x.name, y.name));
        var entries = new LeaderboardEntry[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            // Ties share a rank even though time orders them: scores 50, 40, 40, 30 get ranks 1,
            // 2, 2, 4.
            int rank = i > 0 && rows[i].score == rows[i - 1].score ? entries[i - 1].Rank : i + 1;
            entries[i] = new LeaderboardEntry(rank, rows[i].name, rows[i].score);
        }
        return entries;
    }

    /// <summary>
    /// Overwrites any earlier time without looking at the score.
    /// </summary>
    private void KeepSubmissionTime(string board, string name, long now)
    {
        if (!submittedAt.TryGetValue(board, out var times)) submittedAt[board] = times = new Dictionary<string, long>(StringComparer.Ordinal);
        times[name] = now;
    }

    // Returns whether the day's or the week's entry changed (a new period starts empty).
    private bool KeepInPeriods(string board, string name, long score, long nowMs)
    {
        var now = DateTimeOffset.FromUnixTimeMilliseconds(nowMs);
        // The single | is deliberate: || would skip the week whenever the day's entry changed.
        return Keep(days, PeriodStart(LeaderboardPeriod.Today, now)) | Keep(weeks, PeriodStart(LeaderboardPeriod.ThisWeek, now));

        bool Keep(Dictionary<string, PeriodBoard> periods, long start)
        {
            // A different start drops the whole old board, so its entries are gone at the first
            // score kept in the new period.
            if (!periods.TryGetValue(board, out var p) || p.Start != start) periods[board] = p = new PeriodBoard { Start = start };
            // An equal score is not an improvement: the entry keeps its earlier time and with it
            // its place among ties.
            if (p.Entries.TryGetValue(name, out var had) && had.score >= score) return false;
            p.Entries[name] = (score, nowMs);
            return true;
        }
    }

    private void ClearPeriods()
    {
        submittedAt.Clear();
        days.Clear();
        weeks.Clear();
    }

    /// <summary>
    /// A file without a version is accepted. Read calls this before it takes any leaderboard, so a
    /// newer file's boards are never half interpreted.
    /// </summary>
    private static string? VersionProblem(JsonElement root)
    {
        if (!root.TryGetProperty("version", out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < 1) return "\"version\" is not a whole number of at least 1";
        return n > FileVersion ? "written by a newer version of the game (file version " + n.ToString(CultureInfo.InvariantCulture) + ")" : null;
    }

    /// <summary>
    /// Both sections are optional, which is how a version 1 file loads. Boards are stored as they
    /// are parsed, so an error further on leaves the earlier ones in the dictionaries; Clear is
    /// what empties them.
    /// </summary>
    private string? ReadPeriods(JsonElement root)
    {
        if (root.TryGetProperty("submittedAt", out var times))
        {
            if (times.ValueKind != JsonValueKind.Object) return "\"submittedAt\" is not an object";
            foreach (var b in times.EnumerateObject())
            {
                if (b.Value.ValueKind != JsonValueKind.Object) return "\"submittedAt\" of \"" + TextClip.Echo(b.Name) + "\" is not an object";
                var map = new Dictionary<string, long>(StringComparer.Ordinal);
                foreach (var p in b.Value.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out long t)) return "a submission time of \"" + TextClip.Echo(b.Name) + "\" is not a whole number";
                    map[p.Name] = t;
                }
                submittedAt[b.Name] = map;
            }
        }
        if (!root.TryGetProperty("periods", out var periods)) return null;
        if (periods.ValueKind != JsonValueKind.Object) return "\"periods\" is not an object";
        foreach (var b in periods.EnumerateObject())
        {
            if (b.Value.ValueKind != JsonValueKind.Object) return "\"periods\" of \"" + TextClip.Echo(b.Name) + "\" is not an object";
            // Either period may be missing for a board; it is then skipped.
            foreach (var (key, target) in new[] { ("daily", days), ("weekly", weeks) })
            {
                if (!b.Value.TryGetProperty(key, out var p)) continue;
                if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("start", out var s) || !s.TryGetInt64(out long start)
                    || !p.TryGetProperty("entries", out var es) || es.ValueKind != JsonValueKind.Object)
                    return "the " + key + " board of \"" + TextClip.Echo(b.Name) + "\" needs a start and entries";
                var board = new PeriodBoard { Start = start };
                foreach (var e in es.EnumerateObject())
                {
                    // The name must already be in its normalized form, because names are
                    // dictionary keys and are matched exactly against the signed-in name.
                    if (NameProblem(e.Name, out string n) != null || n != e.Name) return "the " + key + " board of \"" + TextClip.Echo(b.Name) + "\" holds an entry that is not a player name";
                    if (e.Value.ValueKind != JsonValueKind.Array || e.Value.GetArrayLength() != 2
                        || !e.Value[0].TryGetInt64(out long score) || !e.Value[1].TryGetInt64(out long at))
                        return "the " + key + " board of \"" + TextClip.Echo(b.Name) + "\" holds an entry that is not [score, time]";
                    board.Entries[n] = (score, at);
                }
                target[b.Name] = board;
            }
        }
        return null;
    }

    /// <summary>
    /// Sorted refills the list it is given, so the outer loops use sortedIds and the inner ones
    /// sortedNames. Sharing one list would change it while it is being enumerated, which throws.
    /// </summary>
    private void WritePeriods(Utf8JsonWriter w)
    {
        w.WriteStartObject("submittedAt");
        foreach (var id in Sorted(sortedIds, submittedAt))
        {
            w.WriteStartObject(id);
            var times = submittedAt[id];
            foreach (var n in Sorted(sortedNames, times)) w.WriteNumber(n, times[n]);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("periods");
        // Takes the ids of both dictionaries, so a board with only a weekly period is still
        // written.
        foreach (var id in Sorted(sortedIds, days, weeks))
        {
            w.WriteStartObject(id);
            if (days.TryGetValue(id, out var d)) WritePeriod(w, "daily", d);
            if (weeks.TryGetValue(id, out var k)) WritePeriod(w, "weekly", k);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Each entry is a two-element array, score first and time second, the order ReadPeriods
    /// expects.
    /// </summary>
    private void WritePeriod(Utf8JsonWriter w, string key, PeriodBoard p)
    {
        w.WriteStartObject(key);
        w.WriteNumber("start", p.Start);
        w.WriteStartObject("entries");
        foreach (var n in Sorted(sortedNames, p.Entries))
        {
            w.WriteStartArray(n);
            w.WriteNumberValue(p.Entries[n].score);
            w.WriteNumberValue(p.Entries[n].at);
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
