namespace Seasonblade.Platform.Services;

using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using Seasonblade.Platform.Core;

/// <summary>
/// Integers under string keys, kept in one JSON file. A missing key reads 0. Changes live in memory until
/// <see cref="Save"/>, which writes a temporary file, flushes it to disk and renames it over the old one, so a
/// crash leaves either the old or the new values. A damaged file is moved aside and the store starts empty.
/// </summary>
public sealed class KeyValueStore
{
    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);

    private KeyValueStore(string? path) => Path = path;

    /// <summary>The file, or null for a store that lives only in memory.</summary>
    public string? Path { get; }

    /// <summary>Whether there are changes not yet saved.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Called at each step of a save; a test throws from it to simulate a crash at that point.</summary>
    internal Action<SaveStage>? FaultInjection { get; set; }

    /// <summary>A store that is never written to disk.</summary>
    public static KeyValueStore InMemory() => new(null);

    /// <summary>
    /// Opens the store file. A missing file gives an empty store. A file that cannot be read as a store is renamed
    /// to "NAME.damaged-TIMESTAMP" and reported as one warning line; the store then starts empty.
    /// </summary>
    public static KeyValueStore Open(string path, Log? log = null)
    {
        var store = new KeyValueStore(path);
        if (!File.Exists(path)) return store;
        string? problem = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "not a JSON object";
            else
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    {
                        problem = $"value of \"{p.Name}\" is not a 32-bit integer";
                        break;
                    }
                    store.values[p.Name] = v;
                }
            }
        }
        catch (JsonException e)
        {
            problem = "not valid JSON (" + e.Message + ")";
        }
        catch (IOException e)
        {
            log?.Warning($"{path}: cannot be read ({e.Message}); starting with an empty store, the file is left as it is");
            store.values.Clear();
            return store;
        }
        if (problem != null)
        {
            store.values.Clear();
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: false);
                log?.Warning($"{path}: {problem}; moved aside to {System.IO.Path.GetFileName(aside)}, starting with an empty store");
            }
            catch (IOException e)
            {
                log?.Warning($"{path}: {problem}; could not be moved aside ({e.Message}), starting with an empty store");
            }
        }
        return store;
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
    public IEnumerable<string> Keys => values.Keys;

    /// <summary>Writes the values to disk atomically; returns false (with a warning) when the disk refuses.</summary>
    public bool Save(Log? log = null)
    {
        if (Path == null)
        {
            Dirty = false;
            return true;
        }
        string tmp = Path + ".tmp";
        try
        {
            FaultInjection?.Invoke(SaveStage.BeforeWrite);
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            FaultInjection?.Invoke(SaveStage.BeforeReplace);
            File.Move(tmp, Path, overwrite: true);
            Dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"{Path}: could not be saved ({e.Message}); the old values stay on disk");
            return false;
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in values) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Text used in log lines.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var kv in values) sb.Append(kv.Key).Append('=').Append(kv.Value).Append(' ');
        return sb.ToString().TrimEnd();
    }
}
