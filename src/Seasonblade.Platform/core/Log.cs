namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;
using System.IO;

/// <summary>
/// The debug log. Lines go to the sinks that are switched on: standard error, a log file, and an in-memory
/// capture that tests read. Writing a line allocates nothing beyond what the caller's string costs.
/// </summary>
public sealed class Log : IDisposable
{
    // The number formatting's first use builds its tables; with the first log, not with a mid-round line.
    static Log()
    {
        Span<char> digits = stackalloc char[32];
        1.5f.TryFormat(digits, out _, default, System.Globalization.CultureInfo.InvariantCulture);
    }

    private readonly List<LogLine> captured = new();
    private TextWriter? file;
    private string? filePath;
    private long written;

    /// <summary>Whether lines are kept in <see cref="Lines"/> (tests turn this on).</summary>
    public bool Capture { get; set; }

    /// <summary>Whether lines go to standard error, and from which level on.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Whether any line goes to standard error at all.</summary>
    public bool ToConsole { get; set; }

    /// <summary>The captured lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines => captured;

    /// <summary>Number of warning lines written so far.</summary>
    public int WarningCount { get; private set; }

    /// <summary>Number of error lines written so far.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>The size at which the log file is rotated, in characters written.</summary>
    public long RotateAt { get; set; } = 1_000_000;

    /// <summary>How many earlier log files are kept beside the current one ("NAME.1" is the newest).</summary>
    public const int KeptFiles = 3;

    /// <summary>
    /// Sends every line to a file as well. The previous run's file is kept as "NAME.1" (older ones shift up to
    /// <see cref="KeptFiles"/>), and a file that reaches <see cref="RotateAt"/> is rotated the same way, so the log
    /// never grows without bound. A file that cannot be opened is reported once and skipped.
    /// </summary>
    public void OpenFile(string path)
    {
        filePath = path;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rotate(path);
            // The writer's own small buffer is the only one: its lines are encoded on the stack, and the file's buffer,
            // made at the first write, is not needed, so a line logged in a frame allocates nothing.
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            file = new StreamWriter(stream, null, 256) { AutoFlush = false };
            written = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Warning($"log file {path}: cannot be written ({e.Message}); logging to standard error only");
        }
    }

    private static void Rotate(string path)
    {
        if (!File.Exists(path)) return;
        for (int i = KeptFiles - 1; i >= 1; i--)
        {
            string from = path + "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(from)) File.Move(from, path + "." + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: true);
        }
        File.Move(path, path + ".1", overwrite: true);
    }

    /// <summary>Writes a development line.</summary>
    public void Debug(string text) => Write(LogLevel.Debug, text);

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
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        Write(LogLevel.Debug, text, digits[..n]);
    }

    private void Write(LogLevel level, string text, ReadOnlySpan<char> tail)
    {
        if (level == LogLevel.Warning) WarningCount++;
        else if (level == LogLevel.Error) ErrorCount++;
        if (Capture) captured.Add(new LogLine(level, tail.IsEmpty ? text : string.Concat(text, tail)));
        if (file != null)
        {
            file.Write(Prefix(level));
            file.Write(text);
            file.WriteLine(tail);
            written += text.Length + tail.Length + 10;
            if (written >= RotateAt && filePath != null)
            {
                file.Dispose();
                file = null;
                OpenFile(filePath);
            }
        }
        if (ToConsole && level >= ConsoleLevel)
        {
            var err = Console.Error;
            err.Write(Prefix(level));
            err.Write(text);
            err.WriteLine(tail);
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
        foreach (var line in captured) if (line.Text == text) return true;
        return false;
    }

    /// <summary>Forgets the captured lines.</summary>
    public void ClearCaptured() => captured.Clear();

    /// <summary>Writes buffered lines to the log file.</summary>
    public void Flush() => file?.Flush();

    /// <inheritdoc/>
    public void Dispose()
    {
        file?.Flush();
        file?.Dispose();
        file = null;
    }
}
