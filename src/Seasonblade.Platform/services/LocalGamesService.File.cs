namespace Seasonblade.Platform.Services;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

// The one JSON file that keeps the remembered name and the leaderboards.
public sealed partial class LocalGamesService
{
    private void Load()
    {
        string path = Path!;
        if (!File.Exists(path)) return;
        string? problem;
        try
        {
            problem = Read(File.ReadAllBytes(path));
        }
        catch (IOException e)
        {
            log?.Warning($"{path}: cannot be read ({e.Message}); starting with empty leaderboards, the file is left as it is");
            Clear();
            return;
        }
        if (problem == null) return;
        Clear();
        string stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
        string aside = stamp;
        // A second damage within the same second must not overwrite the first copy.
        for (int n = 2; File.Exists(aside) && n < 100; n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: false);
            log?.Warning($"{path}: {problem}; moved aside to {System.IO.Path.GetFileName(aside)}, starting with empty leaderboards");
        }
        catch (IOException e)
        {
            log?.Warning($"{path}: {problem}; could not be moved aside ({e.Message}), starting with empty leaderboards");
        }
    }

    private void Clear()
    {
        boards.Clear();
        ClearPeriods();
        rememberedName = null;
    }

    // Returns what is wrong with the file, or null once its contents are taken.
    private string? Read(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return "not valid JSON (" + e.Message + ")";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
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
                if (b.Name.Length == 0 || b.Value.ValueKind != JsonValueKind.Object) return "leaderboard \"" + b.Name + "\" is not an object with an id";
                var board = new Dictionary<string, long>(StringComparer.Ordinal);
                foreach (var p in b.Value.EnumerateObject())
                {
                    if (NameProblem(p.Name, out string n) != null || n != p.Name) return "leaderboard \"" + b.Name + "\" holds an entry that is not a player name";
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out long v)) return "leaderboard \"" + b.Name + "\" holds a score that is not a 64-bit integer";
                    board[n] = v;
                }
                boards[b.Name] = board;
            }
            return ReadPeriods(root);
        }
    }

    private bool Save()
    {
        if (Path == null) return true;
        string tmp = Path + ".tmp";
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"{Path}: could not be saved ({e.Message}); the old leaderboards stay on disk");
            return false;
        }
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
