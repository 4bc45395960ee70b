namespace Seasonblade.Game.Scores;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;

/// <summary>
/// The rounds played since this history began: how many, their total, and the scores and game speeds of the most
/// recent ones (an assisted round is kept like any other, with its speed), in
/// "history.json" beside the score store (in memory for a store without a file). The store's keys are not touched.
/// A damaged file is moved aside with one warning and the history starts empty.
/// </summary>
public sealed class ScoreHistory
{
    /// <summary>How many recent scores are kept for the chart.</summary>
    public const int Kept = 50;

    /// <summary>The file name beside the store.</summary>
    public const string FileName = "history.json";

    // Version 1 kept no speeds: its rounds were all played at full speed.
    private const int Version = 2;
    private static readonly ConditionalWeakTable<KeyValueStore, ScoreHistory> open = new();

    // Room for the kept rounds and the one added before the oldest goes: recording a round grows nothing.
    private readonly List<int> recent = new(Kept + 1);
    private readonly List<int> speeds = new(Kept + 1);
    private readonly Func<string, string> refused;
    private readonly JsonSaveBuffer? file;
    private SaveWriter? writer;

    private ScoreHistory(string? path)
    {
        Path = path;
        if (path != null) file = new JsonSaveBuffer();
        refused = problem => $"{Path}: the statistics could not be saved ({problem})";
    }

    /// <summary>The file, or null when the history lives in memory.</summary>
    public string? Path { get; }

    /// <summary>Rounds recorded.</summary>
    public long Played { get; private set; }

    /// <summary>The sum of their scores.</summary>
    public long Total { get; private set; }

    /// <summary>The average score of the recorded rounds (0 when there are none).</summary>
    public double Average => Played > 0 ? (double)Total / Played : 0.0;

    /// <summary>The most recent scores, oldest first, at most <see cref="Kept"/>.</summary>
    public IReadOnlyList<int> Recent => recent;

    /// <summary>The game speed of each of <see cref="Recent"/>, in percent.</summary>
    public IReadOnlyList<int> RecentSpeeds => speeds;

    /// <summary>The history that belongs to the game's store, opened once per store.</summary>
    public static ScoreHistory For(Runtime runtime)
    {
        var history = Of(runtime.Store, runtime.Log);
        // From now on behind the store's saves; one opened before the runtime (to finish a cut round) wrote at once.
        history.writer ??= runtime.Saves;
        return history;
    }

    /// <summary>The history beside <paramref name="store"/>, opened once per store; saved at once until a game takes it.</summary>
    public static ScoreHistory Of(KeyValueStore store, Log? log)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (open.TryGetValue(store, out var history)) return history;
        string? dir = store.Path != null ? System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(store.Path)) : null;
        history = dir != null ? Open(System.IO.Path.Combine(dir, FileName), log) : new ScoreHistory(null);
        open.AddOrUpdate(store, history);
        return history;
    }

    /// <summary>
    /// Reads a history file; a missing one is an empty history. A damaged one is moved aside with one warning and
    /// the backup of the last good save, else an empty history, is used.
    /// </summary>
    public static ScoreHistory Open(string path, Log? log)
    {
        var history = new ScoreHistory(path);
        SaveFile.Load(path, "empty statistics", history.Read, history.Forget, log);
        return history;
    }

    private void Forget()
    {
        recent.Clear();
        speeds.Clear();
        Played = Total = 0;
    }

    /// <summary>Adds a finished round, played at <paramref name="speed"/> percent, and saves.</summary>
    public void Record(int score, Log? log, int speed = 100)
    {
        Played++;
        Total += score;
        recent.Add(score);
        speeds.Add(speed);
        if (recent.Count > Kept)
        {
            recent.RemoveAt(0);
            speeds.RemoveAt(0);
        }
        Save(log);
    }

    /// <summary>
    /// Takes the statistics a replay recorded (in memory; nothing is saved): rounds played, their total and the
    /// recent scores, oldest first, each at full speed.
    /// </summary>
    public void Restore(long played, long total, IReadOnlyList<int> recentScores)
    {
        ArgumentNullException.ThrowIfNull(recentScores);
        Forget();
        int skip = Math.Max(0, recentScores.Count - Kept);
        for (int i = skip; i < recentScores.Count; i++)
        {
            recent.Add(recentScores[i]);
            speeds.Add(100);
        }
        Played = Math.Max(played, recent.Count);
        Total = total;
    }

    /// <summary>Forgets every round and saves.</summary>
    public void Clear(Log? log)
    {
        Forget();
        Save(log);
    }

    private string? Read(byte[] bytes)
    {
        if (!SaveFile.TryParseObject(bytes, out var doc, out string? problem)) return problem;
        using (doc)
        {
            var root = doc.RootElement;
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version is < 1 or > Version)
                return "\"version\" is not 1 to " + Version.ToString(CultureInfo.InvariantCulture);
            if (!root.TryGetProperty("played", out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt64(out long played) || played < 0) return "\"played\" is not a count";
            if (!root.TryGetProperty("total", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out long total)) return "\"total\" is not a whole number";
            if (!root.TryGetProperty("recent", out var r) || r.ValueKind != JsonValueKind.Array) return "\"recent\" is not a list";
            // Every item is checked, only the newest are kept: one pass, however long an edited list is.
            int count = r.GetArrayLength();
            if (count > played) return "\"recent\" lists more rounds than \"played\"";
            int skip = count - Kept;
            foreach (var item in r.EnumerateArray())
            {
                // TryGet throws on a value that is not a number at all.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int score)) return "\"recent\" holds something other than a score";
                if (skip-- <= 0) recent.Add(score);
            }
            if (version >= 2)
            {
                if (!root.TryGetProperty("speeds", out var sp) || sp.ValueKind != JsonValueKind.Array || sp.GetArrayLength() != count)
                    return "\"speeds\" is not a list as long as \"recent\"";
                skip = count - Kept;
                foreach (var item in sp.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int speed) || speed is < 1 or > 100) return "\"speeds\" holds something other than a speed in percent";
                    if (skip-- <= 0) speeds.Add(speed);
                }
            }
            else for (int i = 0; i < recent.Count; i++) speeds.Add(100);
            Played = played;
            Total = total;
            return null;
        }
    }

    // Written like the store, behind the store's save of the same round when the game's writer has it; into a buffer
    // kept for the file, so that recording a round allocates nothing.
    private void Save(Log? log)
    {
        if (Path == null || file == null) return;
        var w = file.Begin();
        w.WriteStartObject();
        w.WriteNumber("version", Version);
        w.WriteNumber("played", Played);
        w.WriteNumber("total", Total);
        w.WriteStartArray("recent");
        foreach (int s in recent) w.WriteNumberValue(s);
        w.WriteEndArray();
        w.WriteStartArray("speeds");
        foreach (int s in speeds) w.WriteNumberValue(s);
        w.WriteEndArray();
        w.WriteEndObject();
        var bytes = file.End();
        if (writer != null) writer.Write(Path, bytes, refused);
        else
        {
            string? problem = SaveFile.Write(Path, bytes, out string? note);
            if (note != null) log?.Warning(note);
            if (problem != null) log?.Warning(refused(problem));
        }
    }
}
