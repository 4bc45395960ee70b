/*
 * Gives a test its own uniquely named folder under the system temp path, created on construction
 * and deleted with its contents on Dispose, which swallows an IOException.
 */
namespace Seasonblade.Tests.Support;

using System;
using System.IO;

/// <summary>A temporary folder removed at the end of a test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "seasonblade-test-" + Guid.NewGuid().ToString("N")));
    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
