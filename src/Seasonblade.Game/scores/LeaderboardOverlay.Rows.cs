namespace Seasonblade.Game.Scores;

using System;
using System.Collections.Generic;
using System.Globalization;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

// The listed entries, one row each, and the Watch and Race buttons that play a row's replay or race it.
public sealed partial class LeaderboardOverlay
{
    private const string ReplayLoadingText = "Loading replay…";
    private const string ReplayFailedText = "Replay unavailable";
    private const string ReplayOfflineText = "Replay unavailable: can't reach the leaderboard server.";

    private readonly TextLabel?[] ranks = new TextLabel?[RowCount];
    private readonly TextLabel?[] names = new TextLabel?[RowCount];
    private readonly TextLabel?[] scores = new TextLabel?[RowCount];
    private readonly Image?[] highlights = new Image?[RowCount];
    private readonly Button?[] watchButtons = new Button?[RowCount];
    private readonly Button?[] raceButtons = new Button?[RowCount];
    private readonly string?[] entryIds = new string?[RowCount];
    private TextLabel? replayStatus;
    private int watchSerial;
    private bool watchLoading;

    /// <summary>The line under the list about a replay asked for with Watch, or the empty string.</summary>
    public string ReplayStatusText => replayStatus?.text ?? "";

    internal (string rank, string name, string score, bool me) Row(int i) =>
        (ranks[i]?.text ?? "", names[i]?.text ?? "", scores[i]?.text ?? "", highlights[i]?.Enabled ?? false);

    internal Button? WatchButton(int row) => watchButtons[row];

    internal Button? RaceButton(int row) => raceButtons[row];

    private void ClearRows()
    {
        for (int i = 0; i < RowCount; i++)
        {
            Set(ranks[i], "");
            Set(names[i], "");
            Set(scores[i], "");
            if (highlights[i] != null) highlights[i]!.Enabled = false;
            entryIds[i] = null;
        }
        Set(pageLabel, "");
    }

    // The page's entries into the rows; returns how many are listed.
    private int ShowRows(IReadOnlyList<LeaderboardEntry> entries)
    {
        int n = Math.Min(entries.Count, RowCount);
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            Set(ranks[i], "#" + e.Rank.ToString("N0", CultureInfo.InvariantCulture));
            Set(names[i], Shorten(e.Name, nameLength));
            Set(scores[i], e.Score.ToString("N0", CultureInfo.InvariantCulture));
            if (highlights[i] != null) highlights[i]!.Enabled = e.IsMe;
            // Only best rounds are kept with their replays; a kill total is many rounds.
            entryIds[i] = boardId == GPGSIds.leaderboard_highscore && !string.IsNullOrEmpty(e.EntryId) ? e.EntryId : null;
        }
        return n;
    }

    // The player's own score that waits for its check, in the first row: no rank yet, their name, their score; the
    // line of their standing under the list says where the check is.
    private int ShowOwnPending(long score)
    {
        Set(ranks[0], "…");
        Set(names[0], Shorten(service?.UserName ?? "", nameLength));
        Set(scores[0], score.ToString("N0", CultureInfo.InvariantCulture));
        if (highlights[0] != null) highlights[0]!.Enabled = true;
        entryIds[0] = null;
        return 1;
    }

    // The Watch or Race button of a row: one replay read at a time, its answer checked like any file from outside.
    private void Watch(int row, bool race)
    {
        string? entry = entryIds[row];
        if (watchLoading || entry == null || boardId == null || ui == null) return;
        watchLoading = true;
        int id = ++watchSerial;
        Set(replayStatus, ReplayLoadingText);
        ui.ReadReplay(boardId, entry, d => ReplayAnswered(id, d, race));
    }

    private void ReplayAnswered(int id, ReplayDownload d, bool race)
    {
        if (id != watchSerial) return;
        watchLoading = false;
        if (!shown) return;
        if (d.Outcome != LeaderboardOutcome.Ok || d.Bytes == null)
        {
            Set(replayStatus, d.Outcome == LeaderboardOutcome.Offline ? ReplayOfflineText : ReplayFailedText);
            return;
        }
        string? problem = race ? Race(d.Bytes) : Runtime.App.WatchReplay(d.Bytes);
        if (problem != null) Log.Warning($"leaderboard replay: {TextClip.Echo(problem, 200)}");
        Set(replayStatus, problem != null ? "Can't play this replay: " + problem : "");
    }

    // A round raced against the entry's replay, through the scene's flow; why not, or null.
    private string? Race(byte[] bytes)
    {
        var game = Seasonblade.Game.Session.GameSession.Of(Runtime);
        if (game == null || flow == null) return "races are not played here";
        Seasonblade.Platform.Replays.Replay replay;
        try
        {
            replay = Seasonblade.Platform.Replays.Replay.FromBytes(bytes);
        }
        catch (Seasonblade.Platform.Replays.ReplayFormatException e)
        {
            return e.Message;
        }
        if (game.Race.Request(replay) is { } problem) return problem;
        Close();
        flow.LoadByIndex(game.Round.Scene);
        return null;
    }

    /// <summary>
    /// A name cut to at most <paramref name="max"/> user-perceived characters, with an ellipsis when cut, so that
    /// marks and emoji sequences are never split.
    /// </summary>
    public static string Shorten(string name, int max)
    {
        var e = StringInfo.GetTextElementEnumerator(name);
        int count = 0;
        while (e.MoveNext())
        {
            if (++count > max) return name.Substring(0, e.ElementIndex).TrimEnd() + "…";
        }
        return name;
    }
}
