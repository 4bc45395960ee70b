namespace Seasonblade.Platform.Scene;

using System;

/// <summary>
/// Scene or template data that cannot be used: an unknown field, a value of the wrong type, a reference that
/// resolves to nothing, a missing asset. The message is one line: "FILE: JSON-PATH: what was expected".
/// </summary>
public sealed class SceneDataException : Exception
{
    /// <summary>Creates the error.</summary>
    public SceneDataException(string file, string jsonPath, string expected, Exception? inner = null)
        : base($"{file}: {jsonPath}: {expected}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Expected = expected;
    }

    /// <summary>The file, relative to the content folder where possible.</summary>
    public string File { get; }

    /// <summary>Where in the file, as a JSON path ("$.entities[0].components[1].dashDistance").</summary>
    public string JsonPath { get; }

    /// <summary>What was expected there.</summary>
    public string Expected { get; }
}
