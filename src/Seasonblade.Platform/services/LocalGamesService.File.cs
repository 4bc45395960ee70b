namespace Seasonblade.Platform.Services;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;
using System.Text.Json;

// The one JSON file that keeps the remembered name and the leaderboards.
public sealed partial class LocalGamesService
{
    private void Load() => SaveFile.Load(Path!, "empty leaderboards", Read, Clear, log);

    private void Clear()
    {
        boards.Clear();
        ClearPeriods();
        rememberedName = null;
    }

    // Returns what is wrong with the file, or null once its contents are taken.
    private string? Read(byte[] bytes)
    {
        if (!SaveFile.TryParseObject(bytes, out var doc, out string? problem)) return problem;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.TryGetProperty("signedIn", out var who) && who.ValueKind != JsonValueKind.Null)
            {
                if (who.ValueKind != JsonValueKind.String || NameProblem(who.GetString(), out string n) != null || n != who.GetString())
                    return "\"signedIn\" is not a player name";
                rememberedName = n;
            }
            if (VersionProblem(root) is { } tooNew) return tooNew;
            if (!root.TryGetProperty("leaderboards", out var all)) return ReadPeriods(root);
            if (all.ValueKind != JsonValueKind.Object) return "\"leaderboards\" is not an object";
            foreach (var b in all.EnumerateObject())
            {
                if (b.Name.Length == 0 || b.Value.ValueKind != JsonValueKind.Object) return "leaderboard \"" + TextClip.Echo(b.Name) + "\" is not an object with an id";
                var board = new Dictionary<string, long>(StringComparer.Ordinal);
                foreach (var p in b.Value.EnumerateObject())
                {
                    if (NameProblem(p.Name, out string n) != null || n != p.Name) return "leaderboard \"" + TextClip.Echo(b.Name) + "\" holds an entry that is not a player name";
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out long v)) return "leaderboard \"" + TextClip.Echo(b.Name) + "\" holds a score that is not a 64-bit integer";
                    board[n] = v;
                }
                boards[b.Name] = board;
            }
            return ReadPeriods(root);
        }
    }

    /// <summary>Where saves are written off the game thread, in order with the store's; null writes at once.</summary>
    public SaveWriter? Writer { get; set; }

    // A score saved at a round's end makes nothing: the file is written into a buffer kept for it, the names sorted
    // in kept lists (one for the boards' ids, one for a board's names) and the warning made once.
    private static readonly Comparison<string> Ordinal = static (a, b) => string.CompareOrdinal(a, b);
    private readonly List<string> sortedIds = new();
    private readonly List<string> sortedNames = new();
    private readonly JsonSaveBuffer? file;
    private readonly Func<string, string>? refused;

    // With a writer, true once the entries are taken: a refusal of the disk is told when the write ends.
    private bool Save()
    {
        if (Path == null || file == null || refused == null) return true;
        if (Writer != null)
        {
            Writer.Write(Path, Serialize(file), refused);
            return true;
        }
        string? problem = SaveFile.Write(Path, Serialize(file), out string? note);
        if (note != null) log?.Warning(note);
        if (problem == null) return true;
        log?.Warning(refused(problem));
        return false;
    }

    // Valid until the next save.
    private ReadOnlySpan<byte> Serialize(JsonSaveBuffer file)
    {
        var w = file.Begin();
        w.WriteStartObject();
        w.WriteNumber("version", FileVersion);
        if (rememberedName != null) w.WriteString("signedIn", rememberedName);
        else w.WriteNull("signedIn");
        w.WriteStartObject("leaderboards");
        foreach (var id in Sorted(sortedIds, boards))
        {
            w.WriteStartObject(id);
            var board = boards[id];
            foreach (var n in Sorted(sortedNames, board)) w.WriteNumber(n, board[n]);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        WritePeriods(w);
        w.WriteEndObject();
        return file.End();
    }

    // The keys of a dictionary in ordinal order, in a kept list; also those of a second one that the first lacks.
    private static List<string> Sorted<TValue>(List<string> into, Dictionary<string, TValue> keys, Dictionary<string, TValue>? more = null)
    {
        into.Clear();
        foreach (var k in keys.Keys) into.Add(k);
        if (more != null)
        {
            foreach (var k in more.Keys) if (!keys.ContainsKey(k)) into.Add(k);
        }
        into.Sort(Ordinal);
        return into;
    }
}
