/*
 * Runs the art generator twice into scratch folders and compares its files byte for byte, first
 * between the two runs and then with the repository's content folder. Files lists what counts as
 * generated: paths under sprites, sounds and preview. Differences are collected and reported
 * together at the end, so one run names each stale, missing or leftover file.
 */
namespace Seasonblade.Tests.Content;

using System;
using System.Collections.Generic;
using System.IO;
using Xunit;
using Seasonblade.Tests.Support;

/// <summary>The generator writes the same bytes every run, and the committed content is its current output.</summary>
public sealed class ArtGenDeterminismTests : IDisposable
{
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "seasonblade-artgen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The field holds only a path and the generator makes the folder, so a run that fails
        // early may leave none; Directory.Delete would throw on that.
        if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
    }

    [Fact]
    public void TwoRunsAgreeWithEachOtherAndWithTheCommittedContent()
    {
        string a = Path.Combine(scratch, "a"), b = Path.Combine(scratch, "b");
        Seasonblade.ArtGen.Generator.Run(a);
        Seasonblade.ArtGen.Generator.Run(b);
        string committed = Repo.ContentFolder;

        var problems = new List<string>();
        var produced = Files(a);
        Assert.NotEmpty(produced);
        // Equal lists also mean that each path read from b in the loop exists.
        Assert.Equal(produced, Files(b));
        foreach (var rel in produced)
        {
            var bytes = File.ReadAllBytes(Path.Combine(a, rel));
            if (!bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, rel))))
                problems.Add($"{rel}: differs between two runs");
            string mine = Path.Combine(committed, rel);
            if (!File.Exists(mine)) problems.Add($"{rel}: not committed (run the art tool and commit its output)");
            else if (!bytes.AsSpan().SequenceEqual(File.ReadAllBytes(mine))) problems.Add($"{rel}: committed file is stale (run the art tool)");
        }
        // Nothing left over in the generated folders from an older run.
        var expected = new HashSet<string>(produced, StringComparer.Ordinal);
        // The loop above goes from output to content; this one goes back, to catch files that the
        // generator has stopped writing.
        foreach (var rel in Files(committed))
            if ((rel.StartsWith("sprites/", StringComparison.Ordinal) || rel.StartsWith("sounds/", StringComparison.Ordinal) || rel.StartsWith("preview/", StringComparison.Ordinal))
                && !expected.Contains(rel))
                problems.Add($"{rel}: committed but no longer generated");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static List<string> Files(string root)
    {
        var list = new List<string>();
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            // Forward slashes and the ordinal sort make lists from different roots comparable on
            // any system.
            string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            if (rel.StartsWith("sprites/", StringComparison.Ordinal) || rel.StartsWith("sounds/", StringComparison.Ordinal) || rel.StartsWith("preview/", StringComparison.Ordinal))
                list.Add(rel);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
