namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;

/// <summary>
/// The game's log. Lines go to the sinks that are switched on: standard error, a log file, and an in-memory
/// capture that tests read. Each sink has its own level: the capture takes every line, the file from
/// <see cref="FileLevel"/> on (warnings, errors and the operator's lines unless asked for more), standard error from
/// <see cref="ConsoleLevel"/> on. Writing a line allocates nothing beyond what the caller's string costs.
/// </summary>
/// <remarks>
/// The file is best effort: a line is written whole in one write, so a reader following the file never sees half
/// of one, and a disk that refuses it (full, gone) costs one warning on standard error, never the game. Lines are
/// then dropped, the file is tried again every <see cref="RetryAfter"/>, and once it takes lines again the
/// first one says how many were lost.
/// </remarks>
public sealed class Log : IDisposable
{
    // The number formatting's first use builds its tables; with the first log, not with a mid-round line.
    static Log()
    {
        Span<char> digits = stackalloc char[32];
        1.5f.TryFormat(digits, out _, default, CultureInfo.InvariantCulture);
    }


    private readonly List<LogLine> captured = new();
    private readonly object fileGate = new();
    private FileStream? file;
    private string? filePath;
    private long written;

    // A line's bytes, kept so that writing one makes nothing.
    private byte[] line = new byte[512];
    private bool failing;
    private bool failureTold;
    private long retryAt;
    private long dropped;

    /// <summary>How long a refusing log file is left alone before a line is tried again.</summary>
    public TimeSpan RetryAfter { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether lines are kept in <see cref="Lines"/> (tests turn this on).</summary>
    public bool Capture { get; set; }

    /// <summary>The level from which lines go to standard error.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>The level from which lines go to the log file: by default the operator's lines, warnings and errors.</summary>
    public LogLevel FileLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether any line goes to standard error at all.</summary>
    public bool ToConsole { get; set; }

    /// <summary>The captured lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines => captured;

    /// <summary>Number of warning lines written so far.</summary>
    public int WarningCount { get; private set; }

    /// <summary>Number of error lines written so far.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>The size at which the log file is rotated, in bytes written.</summary>
    public long RotateAt { get; set; } = 1_000_000;

    /// <summary>How many earlier log files are kept beside the current one ("NAME.1" is the newest).</summary>
    public const int KeptFiles = 3;

    /// <summary>Lines the file has not taken because the disk refused them (counted since the last line it took).</summary>
    public long DroppedLines
    {
        get
        {
            lock (fileGate) return dropped;
        }
    }

    /// <summary>Parses a log level's name as the settings file and flags give it ("debug", "info", "warning", "error").</summary>
    public static bool TryParseLevel(string? name, out LogLevel level)
    {
        switch (name)
        {
            case "debug": level = LogLevel.Debug; return true;
            case "info": level = LogLevel.Info; return true;
            case "warning": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            default: level = LogLevel.Info; return false;
        }
    }

    /// <summary>The name <see cref="TryParseLevel"/> reads.</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };

    /// <summary>
    /// Sends lines to a file as well. The previous run's file is kept as "NAME.1" (older ones shift up to
    /// <see cref="KeptFiles"/>), and a file that reaches <see cref="RotateAt"/> is rotated the same way, so the log
    /// never grows without bound. A file that cannot be opened is reported once and skipped.
    /// </summary>
    public void OpenFile(string path)
    {
        lock (fileGate)
        {
            filePath = path;
            file = null;
            try
            {
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                Rotate(path);
                // No buffer of the stream's own: each line goes down in one write of its own bytes.
                file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
                written = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                TellOnce($"log file {TextClip.Echo(path, 160)}: cannot be written ({TextClip.Echo(e.Message, 160)}); its lines are dropped, the game goes on");
            }
        }
    }

    /// <summary>Sends lines to an open stream instead of a file of its own (tests: a device that refuses every write).</summary>
    internal void UseStream(FileStream stream, string path)
    {
        lock (fileGate)
        {
            filePath = path;
            file = stream;
            written = 0;
        }
    }

    private static void Rotate(string path)
    {
        if (!File.Exists(path)) return;
        for (int i = KeptFiles - 1; i >= 1; i--)
        {
            string from = path + "." + i.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(from)) File.Move(from, path + "." + (i + 1).ToString(CultureInfo.InvariantCulture), overwrite: true);
        }
        File.Move(path, path + ".1", overwrite: true);
    }

    /// <summary>Writes a development line.</summary>
    public void Debug(string text) => Write(LogLevel.Debug, text);

    /// <summary>Writes a line someone running the game needs (it goes to the file at the default level).</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line at the given level.</summary>
    public void Write(LogLevel level, string text) => Write(level, text, default);

    /// <summary>Writes a development line of a text followed by a number, without building a string for it.</summary>
    public void Debug(string text, float value)
    {
        Span<char> digits = stackalloc char[32];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        Write(LogLevel.Debug, text, digits[..n]);
    }

    private void Write(LogLevel level, string text, ReadOnlySpan<char> tail)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (level == LogLevel.Warning) WarningCount++;
        else if (level == LogLevel.Error) ErrorCount++;
        if (Capture) captured.Add(new LogLine(level, tail.IsEmpty ? text : string.Concat(text, tail)));
        if (level >= FileLevel && file != null) ToFile(level, text, tail);
        if (ToConsole && level >= ConsoleLevel) ToStandardError(Prefix(level), text, tail);
    }

    private void ToFile(LogLevel level, string text, ReadOnlySpan<char> tail)
    {
        lock (fileGate)
        {
            var f = file;
            if (f == null) return;
            if (failing)
            {
                if (Now() < retryAt)
                {
                    dropped++;
                    return;
                }
                // The disk may have room again: say first what it missed.
                if (!Put(f, LogLevel.Warning, "log file: ", DroppedNote(dropped))) return;
                failing = false;
                dropped = 0;
            }
            if (!Put(f, level, text, tail)) return;
            if (written >= RotateAt && filePath != null)
            {
                f.Dispose();
                OpenFile(filePath);
            }
        }
    }

    // "N lines were dropped ...", without a string built: the count goes into the line buffer's spare chars.
    private ReadOnlySpan<char> DroppedNote(long count)
    {
        droppedNote ??= new char[96];
        count.TryFormat(droppedNote, out int n, default, CultureInfo.InvariantCulture);
        const string rest = " line(s) were dropped while the disk refused them";
        rest.AsSpan().CopyTo(droppedNote.AsSpan(n));
        return droppedNote.AsSpan(0, n + rest.Length);
    }

    private char[]? droppedNote;

    // Under the file's gate: the whole line in one write; false (and the line dropped) when the disk refuses it.
    private bool Put(FileStream f, LogLevel level, string text, ReadOnlySpan<char> tail)
    {
        string prefix = Prefix(level);
        int most = Encoding.UTF8.GetMaxByteCount(prefix.Length + text.Length + tail.Length + 1);
        if (line.Length < most) line = new byte[Math.Max(most, line.Length * 2)];
        int n = Encoding.UTF8.GetBytes(prefix, line);
        n += Encoding.UTF8.GetBytes(text, line.AsSpan(n));
        n += Encoding.UTF8.GetBytes(tail, line.AsSpan(n));
        line[n++] = (byte)'\n';
        long at = written;
        try
        {
            f.Write(line, 0, n);
            written += n;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Failed(f, at, e);
            return false;
        }
    }

    // When to try a failing file again is the log's own business, never the simulation's.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "the log file's retry timing, outside the simulation")]
    private static long Now() => Environment.TickCount64;

    // Under the file's gate. Part of a line may have reached the disk; it is cut off, so the next line starts clean.
    private void Failed(FileStream f, long at, Exception e)
    {
        dropped++;
        retryAt = Now() + (long)RetryAfter.TotalMilliseconds;
        try
        {
            f.SetLength(at);
            f.Position = at;
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The next line that gets through starts after whatever is left; nothing else to do.
        }
        if (failing) return;
        failing = true;
        TellOnce($"log file {TextClip.Echo(filePath ?? "", 160)}: cannot be written ({TextClip.Echo(e.Message, 160)}); its lines are dropped until it can, the game goes on");
    }

    // The log's own trouble: told once per log on standard error (and to the capture), never through the file.
    private void TellOnce(string text)
    {
        if (failureTold) return;
        failureTold = true;
        WarningCount++;
        if (Capture) captured.Add(new LogLine(LogLevel.Warning, text));
        if (ToConsole) ToStandardError("seasonblade: warning: ", text, default);
    }

    // Standard error may itself be a file on the disk that is full: losing a line there must not end the game either.
    private static void ToStandardError(string prefix, string text, ReadOnlySpan<char> tail)
    {
        try
        {
            var err = Console.Error;
            err.Write(prefix);
            err.Write(text);
            err.WriteLine(tail);
        }
        catch (IOException)
        {
            // Nowhere left to say it.
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };

    /// <summary>Whether a captured line has exactly this text.</summary>
    public bool Contains(string text)
    {
        foreach (var l in captured) if (l.Text == text) return true;
        return false;
    }

    /// <summary>Forgets the captured lines.</summary>
    public void ClearCaptured() => captured.Clear();

    /// <inheritdoc/>
    public void Dispose()
    {
        lock (fileGate)
        {
            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
                // Every line was written or dropped already.
            }
            file = null;
        }
    }
}
