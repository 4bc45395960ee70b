/*
 * Checks the kind and range of parsed JSON values and hands them back as C# values, or throws an
 * error that gives the file, the JSON path and what was found there. A JsonElement does not know
 * where it stands, so callers build the path as they descend and pass it along with the element.
 * String and Describe decode text without a guard, so a document has to pass CheckStrings before
 * the typed reads see it.
 */
namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using System.Text.Json;
using Seasonblade.Platform.Core;

/// <summary>Typed reads of JSON values that fail with a <see cref="SceneDataException"/> naming the place.</summary>
internal readonly struct JsonValueReader
{
    private readonly string file;

    public JsonValueReader(string file) => this.file = file;

    public SceneDataException Error(string at, string expected) => new(file, at, expected);

    /// <summary>The path of a member named in the file, the name escaped and cut as every echoed value is.</summary>
    public static string Member(string at, string name) => at + "." + TextClip.Echo(name, 40);

    /// <summary>
    /// Refuses a document with a string or a name that is not whole text (an escaped half of a character pair),
    /// which System.Text.Json parses but cannot turn into a string later.
    /// </summary>
    public void CheckStrings(JsonElement e, string at)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                if (!Whole(e)) throw Error(at, "a string of whole characters (an escape such as \\ud800 stands alone)");
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) CheckStrings(item, $"{at}[{i++}]");
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        // Reading Name is what decodes its escapes, so a lone surrogate throws
                        // here. Such a name cannot be printed, so the error gives the path of the
                        // object that holds it.
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw Error(at, "field names of whole characters (an escape such as \\ud800 stands alone)");
                    }
                    CheckStrings(p.Value, at + "." + name);
                }
                break;
        }
    }

    private static bool Whole(JsonElement e)
    {
        // GetString is called only to see whether decoding throws; the text itself is dropped.
        try
        {
            e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public JsonElement Object(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Object ? e : throw Error(at, "an object, found " + Describe(e));

    /// <summary>
    /// The element must have passed Object first, because TryGetProperty throws on other kinds. A
    /// field that is present but null is returned, not refused.
    /// </summary>
    public JsonElement Required(JsonElement obj, string name, string at) =>
        obj.TryGetProperty(name, out var v) ? v : throw Error(at, $"a field \"{name}\"");

    /// <summary>
    /// The check sits outside the iterator because an iterator's body does not run until it is
    /// enumerated. SceneCompiler relies on this when it calls Array for the check alone.
    /// </summary>
    public IEnumerable<(JsonElement, int)> Array(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(at, "an array, found " + Describe(e));
        return Enumerate(e);
    }

    private static IEnumerable<(JsonElement, int)> Enumerate(JsonElement e)
    {
        int i = 0;
        foreach (var item in e.EnumerateArray()) yield return (item, i++);
    }

    public string String(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(at, "a string, found " + Describe(e));

    public bool Bool(JsonElement e, string at) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(at, "true or false, found " + Describe(e)),
    };

    public float Float(JsonElement e, string at)
    {
        // The range test comes before the cast, which would turn too large a number into infinity:
        // 1e39 is a finite double but is refused here.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        throw Error(at, "a number, found " + Describe(e));
    }

    public int Int(JsonElement e, string at)
    {
        // TryGetInt32 fails on fractions and on overflow, so 1.5, 1.0 and 3000000000 all end in
        // the error.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v)) return v;
        throw Error(at, "a whole number, found " + Describe(e));
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Truncate(e.GetString()!)}\"",
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    private static string Truncate(string s) => TextClip.Echo(s);
}
