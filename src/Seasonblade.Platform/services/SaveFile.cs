namespace Seasonblade.Platform.Services;

using System;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text.Unicode;
using Seasonblade.Platform.Core;

/// <summary>
/// Durable writes and damage-tolerant reads of one small save file. A save writes a uniquely named temporary file,
/// flushes it, keeps the previous good file as "NAME.bak", renames the temporary file over the old one and flushes
/// the folder. A load that finds the file damaged in any way (not UTF-8, not parseable, the wrong shape, larger than
/// <see cref="MaxBytes"/>, unreadable, or no regular file at all: a folder, a pipe, a link) moves it aside as
/// "NAME.damaged-TIME" and falls back to the backup, each with one warning. Only regular files are ever read, and
/// never through a link.
/// </summary>
public static class SaveFile
{
    /// <summary>What is appended to the file's name for its backup.</summary>
    public const string BackupSuffix = ".bak";

    private const string TempMarker = ".tmp";

    /// <summary>
    /// The largest save read or written. A real one is a few kilobytes; a replay is at most this (it is the replay's
    /// own bound), so one limit serves every file kept through here. A larger file is damaged: too large.
    /// </summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Reads the file (or, when it is damaged or missing, its backup) through <paramref name="parse"/>, which returns
    /// why the bytes are not a valid file, or null once it has taken them. <paramref name="reset"/> forgets whatever a
    /// failed parse took. Returns false when neither the file nor its backup could be used.
    /// </summary>
    public static bool Load(string path, string emptyState, Func<byte[], string?> parse, Action reset, Log? log)
    {
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(reset);
        CleanStaleTemporaries(path);
        string? problem = TryRead(path, parse, reset);
        if (problem == null) return true;
        string backup = path + BackupSuffix;
        bool missing = problem.Length == 0;
        // The reader's own line may quote the file; it stays one line of bounded length whatever the file holds.
        string said = missing ? "" : Echo(path) + ": " + TextClip.Echo(problem, 300) + "; " + MoveAside(path);
        string? backupProblem = File.Exists(backup) || Directory.Exists(backup) ? TryRead(backup, parse, reset) : "";
        if (backupProblem == null)
        {
            log?.Warning((missing ? Echo(path) + ": missing" : said) + "; using the backup " + System.IO.Path.GetFileName(backup));
            return true;
        }
        if (!missing) log?.Warning(said + "; " + (backupProblem.Length == 0 ? "no backup, " : "the backup is damaged too, ") + "starting with " + emptyState);
        return missing;
    }

    // Null once parsed; "" for a file that is not there; otherwise what is wrong with it.
    private static string? TryRead(string path, Func<byte[], string?> parse, Action reset)
    {
        string? problem = RegularFile.Read(path, MaxBytes, followLink: false, out byte[] bytes, out _);
        if (problem != null) return problem;
        if (!Utf8.IsValid(bytes)) problem = "is not UTF-8 text";
        else
        {
            try
            {
                problem = parse(bytes);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                problem = "cannot be read (" + Echo(e.Message) + ")";
            }
        }
        if (problem != null) reset();
        return problem;
    }

    /// <summary>
    /// Parses a save's bytes as one JSON object: the document (for the caller to dispose), or what is wrong in one line.
    /// </summary>
    public static bool TryParseObject(byte[] bytes, [NotNullWhen(true)] out System.Text.Json.JsonDocument? doc, [NotNullWhen(false)] out string? problem)
    {
        try
        {
            doc = System.Text.Json.JsonDocument.Parse(bytes);
        }
        catch (System.Text.Json.JsonException e)
        {
            doc = null;
            problem = JsonProblem(e);
            return false;
        }
        problem = null;
        if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object) return true;
        doc.Dispose();
        doc = null;
        problem = "is not a JSON object";
        return false;
    }

    /// <summary>What a JSON parse error says about a save, in one line: where, and whether the file was cut short.</summary>
    public static string JsonProblem(System.Text.Json.JsonException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        string line = ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture);
        return e.Message.Contains("end of", StringComparison.Ordinal) || e.Message.Contains("does not contain any JSON tokens", StringComparison.Ordinal)
            ? "ends too early (cut off at line " + line + ")"
            : "is not valid JSON (line " + line + ")";
    }

    /// <summary>
    /// Renames whatever is at <paramref name="path"/> (a file, a folder, a link or a pipe: never what a link points
    /// to) to "NAME.damaged-TIME"; says where it went, or why it could not be moved.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "names a damaged save's copy, outside the simulation")]
    public static string MoveAside(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
        string aside = stamp;
        // A second damage within the same second must not overwrite the first copy.
        for (int n = 2; Exists(aside) && n < 1000; n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                if (Posix.rename(path, aside) != 0) return "could not be moved aside (" + Echo(Marshal.GetLastPInvokeErrorMessage()) + ")";
            }
            else if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            return "moved aside to " + System.IO.Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "could not be moved aside (" + Echo(e.Message) + ")";
        }
    }

    // Anything there, a dangling link included.
    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || RegularFile.NotRegular(path) != null;

    /// <summary>
    /// Writes <paramref name="bytes"/> as the file, durably; returns null, or why the disk refused (the old file and
    /// its backup are then untouched). <paramref name="fault"/> lets tests stop the save between its steps. A
    /// <paramref name="privateFile"/> (credentials) and its backup are readable by the user alone.
    /// </summary>
    public static string? Write(string path, byte[] bytes, Action<SaveStage>? fault = null, bool privateFile = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Write(path, bytes.AsSpan(), fault, privateFile);
    }

    /// <summary>As <see cref="Write(string, byte[], Action{SaveStage}?, bool)"/>, from a span of a reused buffer.</summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes, Action<SaveStage>? fault = null, bool privateFile = false) =>
        Write(path, bytes, out _, fault, privateFile);

    // The old file's bytes on their way to the backup, per thread: the save writer's keeps one for all its saves.
    [ThreadStatic] private static byte[]? keptBuffer;

    /// <summary>
    /// As <see cref="Write(string, ReadOnlySpan{byte}, Action{SaveStage}?, bool)"/>; <paramref name="note"/> tells what
    /// the save found in the file's place and moved aside (a pipe, a link, a folder, a file too large to be a save).
    /// </summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes, out string? note, Action<SaveStage>? fault = null, bool privateFile = false)
    {
        note = null;
        if (bytes.Length > MaxBytes) return "the save would be " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes, more than the " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " a save can be read back with";
        var kept = keptBuffer ??= new byte[4096];
        try
        {
            return WriteKept(path, bytes, ref kept, ref note, fault, privateFile);
        }
        finally
        {
            keptBuffer = kept;
        }
    }

    private static string? WriteKept(string path, ReadOnlySpan<byte> bytes, ref byte[] kept, ref string? note, Action<SaveStage>? fault, bool privateFile)
    {
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        string tmp = path + TempMarker + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            fault?.Invoke(SaveStage.BeforeWrite);
            Directory.CreateDirectory(dir);
            WriteFlushed(tmp, bytes, privateFile);
            fault?.Invoke(SaveStage.BeforeBackup);
            // The file on disk was read or written by this process, so it is a good one to keep; but only a regular
            // file of a save's size is copied: a pipe swapped in would block the copy, a link to a device fill the disk.
            string? old = RegularFile.Read(path, MaxBytes, followLink: false, ref kept, out int length, out bool notAFile);
            if (old == null)
            {
                string backupTmp = tmp + BackupSuffix;
                WriteFlushed(backupTmp, kept.AsSpan(0, length), privateFile);
                File.Move(backupTmp, path + BackupSuffix, overwrite: true);
            }
            else if (notAFile) note = Echo(path) + ": " + old + "; " + MoveAside(path) + "; the save takes its place";
            else if (old.Length > 0)
            {
                // As a refused copy did: the save waits, the file and its backup stay as they are.
                TryDelete(tmp);
                return "the file in its place " + old;
            }
            fault?.Invoke(SaveStage.BeforeReplace);
            File.Move(tmp, path, overwrite: true);
            FlushFolder(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            TryDelete(tmp + BackupSuffix);
            return Echo(e.Message);
        }
    }

    /// <summary>Removes temporary files that a process killed in the middle of a save left beside the file.</summary>
    public static void CleanStaleTemporaries(string path)
    {
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (dir == null || !Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.GetFiles(dir, System.IO.Path.GetFileName(path) + TempMarker + "*")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start; a stale temporary file is never read.
        }
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static void WriteFlushed(string path, ReadOnlySpan<byte> bytes, bool privateFile)
    {
        // Written whole in one call: a buffer of the stream's own would only be made and copied through.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (privateFile && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using var fs = new FileStream(path, options);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    // A rename is durable only once its folder is flushed; Windows journals the rename itself.
    private static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Posix.open(dir, 0);
        if (fd < 0) return;
        Posix.fsync(fd);
        Posix.close(fd);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cleaned at the next start.
        }
    }

    // Messages from the system can carry a path with anything in it.
    private static string Echo(string s) => TextClip.Echo(s, 160);

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
    }
}
