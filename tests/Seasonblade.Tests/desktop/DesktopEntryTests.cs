/*
 * Checks the Linux desktop entry in two ways. The first test parses it by hand into a key table
 * and compares its values with the project file, the README and the content folder, so renaming
 * the executable or the icon in one place alone fails here. The second hands the same file to
 * desktop-file-validate.
 */
namespace Seasonblade.Tests.Desktop;

using System;
using System.Collections.Generic;
using System.IO;
using Seasonblade.Tests.Support;
using Xunit;

/// <summary>The Linux desktop entry starts the program the build makes and names the icon the README installs.</summary>
public class DesktopEntryTests
{
    [Fact]
    public void The_entry_is_well_formed_and_names_the_published_executable_and_the_installed_icon()
    {
        var lines = File.ReadAllLines(Path.Combine(Repo.Root, "packaging", "linux", "seasonblade.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines[1..])
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            // Requires an equals sign after at least one character. A second group header without
            // one would fail here too, so the entry is held to a single group.
            Assert.True(eq > 0, $"not a key=value line: {line}");
            Assert.True(keys.TryAdd(line[..eq], line[(eq + 1)..]), $"{line[..eq]} is given twice");
        }
        Assert.Equal("Application", keys["Type"]);
        Assert.False(string.IsNullOrWhiteSpace(keys["Name"]));
        Assert.EndsWith(";", keys["Categories"], StringComparison.Ordinal);

        string project = File.ReadAllText(Path.Combine(Repo.Root, "src", "Seasonblade.Desktop", "Seasonblade.Desktop.csproj"));
        // Only the first word of Exec is the program; arguments after a space are dropped before
        // the comparison.
        Assert.Contains($"<AssemblyName>{keys["Exec"].Split(' ')[0]}</AssemblyName>", project, StringComparison.Ordinal);
        string readme = File.ReadAllText(Path.Combine(Repo.Root, "README.md"));
        Assert.Contains($"apps/{keys["Icon"]}.png", readme, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Repo.ContentFolder, "icon.png")), "content/icon.png, which the README installs as the icon, is missing");
    }

    [ToolFact("desktop-file-validate", "desktop-file-utils")]
    public void The_entry_passes_the_desktop_file_validator()
    {
        string entry = Path.Combine(Repo.Root, "packaging", "linux", "seasonblade.desktop");
        // The output is searched as well as the exit code, so a reported warning fails the test
        // even when the tool exits with 0.
        var (code, stdout, stderr) = ChildProcess.Run(Display.FindOnPath("desktop-file-validate")!, new[] { entry }, TimeSpan.FromMinutes(1));
        // Hints are advice; errors and warnings are what a distribution's packaging checks refuse.
        Assert.True(code == 0 && !stdout.Contains("error:", StringComparison.Ordinal) && !stdout.Contains("warning:", StringComparison.Ordinal), stdout + stderr);
    }
}
