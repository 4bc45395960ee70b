namespace Seasonblade.Platform.Services;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;
using System.IO;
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

    // With a writer, true once the entries are taken: a refusal of the disk is told when the write ends.
    private bool Save()
    {
        if (Path == null) return true;
        if (Writer != null)
        {
            string path = Path;
            Writer.Write(path, Serialize(), problem => $"{path}: could not be saved ({problem}); the old leaderboards stay on disk");
            return true;
        }
        string? problem = SaveFile.Write(Path, Serialize());
        if (problem == null) return true;
        log?.Warning($"{Path}: could not be saved ({problem}); the old leaderboards stay on disk");
        return false;
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FileVersion);
            if (rememberedName != null) w.WriteString("signedIn", rememberedName);
            else w.WriteNull("signedIn");
            w.WriteStartObject("leaderboards");
            var ids = new List<string>(boards.Keys);
            ids.Sort(StringComparer.Ordinal);
            foreach (var id in ids)
            {
                w.WriteStartObject(id);
                var names = new List<string>(boards[id].Keys);
                names.Sort(StringComparer.Ordinal);
                foreach (var n in names) w.WriteNumber(n, boards[id][n]);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            WritePeriods(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
