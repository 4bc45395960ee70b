namespace Seasonblade.Platform.Scene;

using System;
using Seasonblade.Platform.Core;

/// <summary>
/// Scene or template data that cannot be used: an unknown field, a value of the wrong type, a reference that
/// resolves to nothing, a missing asset. The message is one line: "FILE: JSON-PATH: what was expected", or
/// "FILE: what is wrong" for a problem with the whole file. Control characters are escaped and the line is capped,
/// so a hostile value never floods the terminal.
/// </summary>
public sealed class SceneDataException : Exception
{
    /// <summary>The longest message; values echoed inside it are cut well before this.</summary>
    public const int MaxMessageLength = 400;

    /// <summary>Creates the error.</summary>
    public SceneDataException(string file, string jsonPath, string expected, Exception? inner = null)
        : base(OneLine(jsonPath.Length == 0 ? $"{file}: {expected}" : $"{file}: {jsonPath}: {expected}"), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Expected = expected;
    }

    /// <summary>An error about a whole file (missing, unreadable, not text, not JSON), without a JSON path.</summary>
    public static SceneDataException WholeFile(string file, string problem, Exception? inner = null) => new(file, "", problem, inner);

    /// <summary>The file, relative to the content folder where possible.</summary>
    public string File { get; }

    /// <summary>Where in the file, as a JSON path ("$.entities[0].components[1].dashDistance"); empty for the whole file.</summary>
    public string JsonPath { get; }

    /// <summary>What was expected there.</summary>
    public string Expected { get; }

    private static string OneLine(string message) => TextClip.Echo(message, MaxMessageLength);
}
