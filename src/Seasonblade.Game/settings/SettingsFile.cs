namespace Seasonblade.Game.Settings;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;

/// <summary>
/// The versioned settings.json of the configuration folder. Loading keeps every value it can read: a value of the
/// wrong kind or out of range, a file of an older or newer version, or a file that is not JSON at all (moved aside
/// by <see cref="SaveFile"/>) each cost one warning and fall back to the defaults for what was lost. Saving
/// serializes on the caller's thread and writes on a worker, so no frame waits on the disk.
/// </summary>
public sealed class SettingsFile
{
    /// <summary>The version this build writes.</summary>
    public const int CurrentVersion = 1;

    /// <summary>The file's name in the configuration folder.</summary>
    public const string FileName = "settings.json";

    private readonly Log? log;
    private readonly object gate = new();
    private Task writing = Task.CompletedTask;
    private string? writeProblem;
    private string? writeNote;

    private SettingsFile(string path, Log? log)
    {
        Path = path;
        this.log = log;
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>Opens the settings of <paramref name="folder"/> into <paramref name="into"/> (left at defaults for what cannot be read).</summary>
    public static SettingsFile Load(string folder, GameSettings into, Log? log)
    {
        ArgumentNullException.ThrowIfNull(into);
        var file = new SettingsFile(System.IO.Path.Combine(folder, FileName), log);
        var bad = new List<string>();
        int version = CurrentVersion;
        SaveFile.Load(file.Path, "the default settings", bytes =>
        {
            // Only a file that was taken says which version the settings came from.
            string? problem = Read(bytes, into, bad, out int read);
            if (problem == null) version = read;
            return problem;
        }, () =>
        {
            into.Reset();
            bad.Clear();
        }, log);
        if (version != CurrentVersion || bad.Count > 0)
        {
            string what = version < CurrentVersion ? "written by an older version (" + version.ToString(CultureInfo.InvariantCulture) + ")"
                : version > CurrentVersion ? "written by a newer version (" + version.ToString(CultureInfo.InvariantCulture) + ")"
                : "has values that cannot be used";
            string keys = bad.Count > 0 ? " (" + string.Join(", ", bad) + " set to defaults)" : "";
            log?.Warning(TextClip.Echo(file.Path, 160) + ": " + what + "; kept the settings it could read" + keys);
        }
        into.Changed();
        return file;
    }

    // Null once taken; otherwise why the bytes are not a settings file at all.
    internal static string? Read(byte[] bytes, GameSettings s, List<string> bad, out int version)
    {
        version = 0;
        if (!SaveFile.TryParseObject(bytes, out var doc, out string? problem)) return problem;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) version = n;
            foreach (var p in root.EnumerateObject())
            {
                var e = p.Value;
                bool ok = p.Name switch
                {
                    "version" => true,
                    "masterVolume" => Unit(e, ref s.masterVolume),
                    "musicVolume" => Unit(e, ref s.musicVolume),
                    "effectsVolume" => Unit(e, ref s.effectsVolume),
                    "mute" => Bool(e, ref s.mute),
                    "windowMode" => Name(e, ref s.windowMode),
                    "width" => Int(e, 320, 16384, ref s.width),
                    "height" => Int(e, 200, 16384, ref s.height),
                    "vsync" => Bool(e, ref s.vsync),
                    "frameCap" => Int(e, 0, 1000, ref s.frameCap),
                    "pauseOnFocusLoss" => Bool(e, ref s.pauseOnFocusLoss),
                    "reduceMotion" => Bool(e, ref s.reduceMotion),
                    "reduceFlashing" => Bool(e, ref s.reduceFlashing),
                    "highContrast" => Bool(e, ref s.highContrast),
                    "textScale" => Int(e, 100, GameSettings.MaxTextScale, ref s.textScale),
                    "dashUp" => Binding(e, ref s.dashUp, GameSettings.CanBind),
                    "dashDown" => Binding(e, ref s.dashDown, GameSettings.CanBind),
                    "dashLeft" => Binding(e, ref s.dashLeft, GameSettings.CanBind),
                    "dashRight" => Binding(e, ref s.dashRight, GameSettings.CanBind),
                    "pause" => Binding(e, ref s.pause, GameSettings.CanBind),
                    "altUp" => Binding(e, ref s.altUp, GameSettings.CanBindAlternate),
                    "altDown" => Binding(e, ref s.altDown, GameSettings.CanBindAlternate),
                    "altLeft" => Binding(e, ref s.altLeft, GameSettings.CanBindAlternate),
                    "altRight" => Binding(e, ref s.altRight, GameSettings.CanBindAlternate),
                    "altPause" => Binding(e, ref s.altPause, GameSettings.CanBindAlternate),
                    "padUp" => Binding(e, ref s.padUp, GameSettings.CanBindPad),
                    "padDown" => Binding(e, ref s.padDown, GameSettings.CanBindPad),
                    "padLeft" => Binding(e, ref s.padLeft, GameSettings.CanBindPad),
                    "padRight" => Binding(e, ref s.padRight, GameSettings.CanBindPad),
                    "padDash" => Binding(e, ref s.padDash, GameSettings.CanBindPad),
                    "gameSpeed" => Int(e, GameSettings.MinSpeed, 100, ref s.gameSpeed),
                    "chordWindow" => Range(e, 0f, InputSettings.MaxChordWindow, ref s.chordWindow),
                    "stickDeadzone" => Range(e, 0f, InputSettings.MaxStickRadius, ref s.stickDeadzone),
                    "flickThreshold" => Range(e, InputSettings.MinFlickThreshold, 1f, ref s.flickThreshold),
                    "flickRearm" => Range(e, 0f, InputSettings.MaxStickRadius, ref s.flickRearm),
                    "server" => Address(e, ref s.server),
                    "logLevel" => e.ValueKind == JsonValueKind.String && Log.TryParseLevel(e.GetString(), out s.logLevel),
                    // Keys of another version are left alone; they are not errors.
                    _ => true,
                };
                if (!ok) bad.Add(TextClip.Echo(p.Name, 40));
            }
        }
        if (!(s.flickRearm < s.flickThreshold))
        {
            // Each may be fine alone; together the stick would re-arm while flicked and dash every frame.
            var defaults = new GameSettings();
            s.flickThreshold = defaults.flickThreshold;
            s.flickRearm = defaults.flickRearm;
            bad.Add("flickThreshold");
            bad.Add("flickRearm");
        }
        return null;
    }

    private static bool Unit(JsonElement e, ref float into) => Range(e, 0f, 1f, ref into);

    private static bool Range(JsonElement e, float min, float max, ref float into)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !((float)d >= min && (float)d <= max)) return false;
        into = (float)d;
        return true;
    }

    private static bool Bool(JsonElement e, ref bool into)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        into = e.GetBoolean();
        return true;
    }

    private static bool Int(JsonElement e, int min, int max, ref int into)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v) || v < min || v > max) return false;
        into = v;
        return true;
    }

    private static bool Name<T>(JsonElement e, ref T into) where T : struct, Enum
    {
        // Names only: a number would accept values no build ever wrote.
        if (e.ValueKind != JsonValueKind.String || !Enum.TryParse(e.GetString(), ignoreCase: false, out T v) || !Enum.IsDefined(v)
            || char.IsDigit(e.GetString()![0])) return false;
        into = v;
        return true;
    }

    // A key by name, taken only when the binding allows it (a first key, a second key, a gamepad button).
    private static bool Binding(JsonElement e, ref Key into, Func<Key, bool> allowed)
    {
        Key k = into;
        if (!Name(e, ref k) || !allowed(k)) return false;
        into = k;
        return true;
    }

    // Only the text is checked here; the game checks the address itself, as it does --server's.
    private static bool Address(JsonElement e, ref string? into)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            into = null;
            return true;
        }
        if (e.ValueKind != JsonValueKind.String) return false;
        string v = e.GetString()!.Trim();
        if (v.Length > 2000) return false;
        foreach (char c in v) if (char.IsControl(c)) return false;
        into = v.Length == 0 ? null : v;
        return true;
    }

    /// <summary>The file's bytes for <paramref name="s"/>.</summary>
    public static byte[] Serialize(GameSettings s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", CurrentVersion);
            w.WriteNumber("masterVolume", Math.Round(s.masterVolume, 3));
            w.WriteNumber("musicVolume", Math.Round(s.musicVolume, 3));
            w.WriteNumber("effectsVolume", Math.Round(s.effectsVolume, 3));
            w.WriteBoolean("mute", s.mute);
            w.WriteString("windowMode", s.windowMode.ToString());
            w.WriteNumber("width", s.width);
            w.WriteNumber("height", s.height);
            w.WriteBoolean("vsync", s.vsync);
            w.WriteNumber("frameCap", s.frameCap);
            w.WriteBoolean("pauseOnFocusLoss", s.pauseOnFocusLoss);
            w.WriteBoolean("reduceMotion", s.reduceMotion);
            w.WriteBoolean("reduceFlashing", s.reduceFlashing);
            w.WriteBoolean("highContrast", s.highContrast);
            w.WriteNumber("textScale", s.textScale);
            w.WriteString("dashUp", s.dashUp.ToString());
            w.WriteString("dashDown", s.dashDown.ToString());
            w.WriteString("dashLeft", s.dashLeft.ToString());
            w.WriteString("dashRight", s.dashRight.ToString());
            w.WriteString("pause", s.pause.ToString());
            w.WriteString("altUp", s.altUp.ToString());
            w.WriteString("altDown", s.altDown.ToString());
            w.WriteString("altLeft", s.altLeft.ToString());
            w.WriteString("altRight", s.altRight.ToString());
            w.WriteString("altPause", s.altPause.ToString());
            w.WriteString("padUp", s.padUp.ToString());
            w.WriteString("padDown", s.padDown.ToString());
            w.WriteString("padLeft", s.padLeft.ToString());
            w.WriteString("padRight", s.padRight.ToString());
            w.WriteString("padDash", s.padDash.ToString());
            w.WriteNumber("gameSpeed", s.gameSpeed);
            w.WriteNumber("chordWindow", Math.Round(s.chordWindow, 4));
            w.WriteNumber("stickDeadzone", Math.Round(s.stickDeadzone, 3));
            w.WriteNumber("flickThreshold", Math.Round(s.flickThreshold, 3));
            w.WriteNumber("flickRearm", Math.Round(s.flickRearm, 3));
            // Written also when unset, so a player editing the file finds where the address goes.
            if (s.server != null) w.WriteString("server", s.server);
            else w.WriteNull("server");
            w.WriteString("logLevel", Log.LevelName(s.logLevel));
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Writes <paramref name="s"/> on a worker; saves queue behind each other, the latest last.</summary>
    public void SaveSoon(GameSettings s)
    {
        ReportProblem();
        byte[] bytes = Serialize(s);
        lock (gate) writing = writing.ContinueWith(_ => WriteNow(bytes), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits for queued saves (at the end of the game); false when one failed (already reported).</summary>
    public bool Flush()
    {
        Task t;
        lock (gate) t = writing;
        t.Wait();
        return ReportProblem();
    }

    private void WriteNow(byte[] bytes)
    {
        string? problem = SaveFile.Write(Path, bytes, out string? note);
        if (problem != null || note != null)
        {
            lock (gate)
            {
                writeProblem = problem;
                writeNote = note;
            }
        }
    }

    // The log is the game thread's, so a worker's failure is told from there.
    private bool ReportProblem()
    {
        string? p, note;
        lock (gate)
        {
            p = writeProblem;
            note = writeNote;
            writeProblem = writeNote = null;
        }
        if (note != null) log?.Warning(note);
        if (p == null) return true;
        log?.Warning(TextClip.Echo(Path, 160) + ": the settings could not be saved (" + p + "); the old file stays");
        return false;
    }
}
