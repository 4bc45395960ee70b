namespace Seasonblade.Platform.Scene;

using System;
using System.Buffers;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Seasonblade.Platform.Core;

/// <summary>Reading a content file as UTF-8 text, failing with one plain line on bytes that are not text.</summary>
internal static class ContentFile
{
    private static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly UTF8Encoding strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's bytes, checked to be UTF-8; <paramref name="file"/> names it in errors.</summary>
    public static byte[] ReadBytes(string path, string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw SceneDataException.WholeFile(file, $"cannot be read ({TextClip.Echo(e.Message)})", e);
        }
        CheckUtf8(bytes, file);
        return bytes;
    }

    private static void CheckUtf8(byte[] bytes, string file)
    {
        if (Utf8.IsValid(bytes)) return;
        int bad = FirstInvalid(bytes);
        throw SceneDataException.WholeFile(file, $"line {LineOf(bytes, bad)}: is not UTF-8 text (byte {bad.ToString(CultureInfo.InvariantCulture)} is not)");
    }

    /// <summary>The file as text, checked to be UTF-8.</summary>
    public static string ReadText(string path, string file) => Decode(ReadBytes(path, file), file);

    /// <summary>Bytes as text, failing with the one-line error when they are not UTF-8.</summary>
    public static string Decode(byte[] bytes, string file)
    {
        CheckUtf8(bytes, file);
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return strict.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>
    /// Parses content JSON (comments and trailing commas allowed), refusing a syntax error, or a string that is not
    /// whole text, with the one-line error.
    /// </summary>
    public static JsonDocument ParseJson(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, options);
        }
        catch (JsonException e)
        {
            throw SyntaxError(file, e);
        }
        try
        {
            new JsonValueReader(file).CheckStrings(doc.RootElement, "$");
        }
        catch (SceneDataException)
        {
            doc.Dispose();
            throw;
        }
        return doc;
    }

    /// <summary>A JSON syntax error in words: the line, and whether the file was cut short.</summary>
    public static SceneDataException SyntaxError(string file, JsonException e)
    {
        string line = ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture);
        bool cut = e.Message.Contains("end of", StringComparison.Ordinal) || e.Message.Contains("does not contain any JSON tokens", StringComparison.Ordinal);
        return SceneDataException.WholeFile(file, cut
            ? $"line {line}: the file ends too early (it looks cut off)"
            : $"line {line}: not valid JSON ({FirstLine(e.Message)})", e);
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOfAny(['\r', '\n']);
        // The reader's own position suffix repeats the line we already give.
        int at = s.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (at >= 0 && (i < 0 || at < i)) i = at;
        return (i < 0 ? s : s[..i]).TrimEnd('.', ' ');
    }

    private static int FirstInvalid(byte[] bytes)
    {
        for (int i = 0; i < bytes.Length;)
        {
            if (Rune.DecodeFromUtf8(bytes.AsSpan(i), out _, out int used) != OperationStatus.Done) return i;
            i += used;
        }
        return 0;
    }

    private static string LineOf(byte[] bytes, int at)
    {
        int line = 1;
        for (int i = 0; i < at && i < bytes.Length; i++) if (bytes[i] == '\n') line++;
        return line.ToString(CultureInfo.InvariantCulture);
    }
}
