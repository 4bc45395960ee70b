namespace Seasonblade.Platform.Services;

using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;
using Seasonblade.Platform.Core;

/// <summary>
/// Integers under string keys, kept in one JSON file. A missing key reads 0. Changes live in memory until
/// <see cref="Save"/>, which writes durably through <see cref="SaveFile"/>, so a crash leaves either the old or the
/// new values. A damaged file is moved aside and the backup, else an empty store, is used.
/// </summary>
public sealed class KeyValueStore
{
    // A hash table with room to spare, so that setting a new key (the round-in-progress mark, every round) makes no
    // node; files and listings put the keys in ordinal order themselves.
    private readonly Dictionary<string, int> values = new(64, StringComparer.Ordinal);

    // A save at a round's end makes nothing: the keys are sorted and the file written into buffers kept for it.
    private static readonly Comparison<string> Ordinal = static (a, b) => string.CompareOrdinal(a, b);
    private readonly JsonSaveBuffer? file;
    private readonly Func<string, string> refused;
    private string[] sorted = new string[64];

    private KeyValueStore(string? path)
    {
        Path = path;
        if (path != null) file = new JsonSaveBuffer();
        refused = problem => $"{Path}: could not be saved ({problem}); the old values stay on disk";
    }

    /// <summary>The file, or null for a store that lives only in memory.</summary>
    public string? Path { get; }

    /// <summary>Whether there are changes not yet saved.</summary>
    public bool Dirty { get; private set; }

    /// <summary>
    /// Where saves are written off the calling thread, in order; null writes at once. The runtime sets its own, so
    /// that a save in a frame never waits on the disk.
    /// </summary>
    public SaveWriter? Writer { get; set; }

    /// <summary>Called at each step of a save; a test throws from it to simulate a crash at that point.</summary>
    internal Action<SaveStage>? FaultInjection { get; set; }

    /// <summary>A store that is never written to disk.</summary>
    public static KeyValueStore InMemory() => new(null);

    /// <summary>
    /// Opens the store file. A missing file gives an empty store. A file that cannot be read as a store is renamed
    /// to "NAME.damaged-TIMESTAMP" and reported as one warning line; the backup of the last good save is then used,
    /// else the store starts empty.
    /// </summary>
    public static KeyValueStore Open(string path, Log? log = null)
    {
        var store = new KeyValueStore(path);
        SaveFile.Load(path, "an empty store", store.Read, store.values.Clear, log);
        return store;
    }

    // Why the bytes are not a store, or null once their values are taken.
    private string? Read(byte[] bytes)
    {
        if (!SaveFile.TryParseObject(bytes, out var doc, out string? problem)) return problem;
        using (doc)
        {
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    return "the value of \"" + TextClip.Echo(p.Name) + "\" is not a 32-bit integer";
                values[p.Name] = v;
            }
        }
        return null;
    }

    /// <summary>The value under a key, or 0 when there is none.</summary>
    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;

    /// <summary>Sets the value under a key (in memory until the next save).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        Dirty = true;
    }

    /// <summary>Whether a value is stored under the key.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Every key, in ordinal order.</summary>
    public IEnumerable<string> Keys => SortedKeys();

    private string[] SortedKeys()
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    // The keys in ordinal order, in the kept array: valid until the next call.
    private ReadOnlySpan<string> SortedKeysKept()
    {
        if (sorted.Length < values.Count) sorted = new string[values.Count * 2];
        values.Keys.CopyTo(sorted, 0);
        var keys = sorted.AsSpan(0, values.Count);
        keys.Sort(Ordinal);
        return keys;
    }

    /// <summary>Removes a key (in memory until the next save).</summary>
    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Dirty = true;
    }

    /// <summary>
    /// Writes the values to disk durably; returns false (with a warning) when the disk refuses. With a
    /// <see cref="Writer"/> the values are taken now and written behind the saves before them; a refusal is then
    /// told at the next frame boundary.
    /// </summary>
    public bool Save(Log? log = null)
    {
        if (Path == null)
        {
            Dirty = false;
            return true;
        }
        if (Writer != null)
        {
            Writer.Write(Path, Serialize(), refused, fault: FaultInjection);
            Dirty = false;
            return true;
        }
        string? problem = SaveFile.Write(Path, Serialize(), out string? note, FaultInjection);
        if (note != null) log?.Warning(note);
        if (problem != null)
        {
            log?.Warning(refused(problem));
            return false;
        }
        Dirty = false;
        return true;
    }

    // Valid until the next save.
    private ReadOnlySpan<byte> Serialize()
    {
        var w = file!.Begin();
        w.WriteStartObject();
        foreach (var key in SortedKeysKept()) w.WriteNumber(key, values[key]);
        w.WriteEndObject();
        return file!.End();
    }

    /// <summary>Text used in log lines.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var key in SortedKeys()) sb.Append(key).Append('=').Append(values[key]).Append(' ');
        return sb.ToString().TrimEnd();
    }
}
