namespace Seasonblade.Server.Tests;

using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Xunit;

/// <summary>
/// Debian's headless Chromium, one run per page: the page's DOM as the browser built it, or a picture of it at a
/// window size. Each run has a profile folder of its own and a time limit.
/// </summary>
internal sealed partial class Chromium : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly string profile = Directory.CreateTempSubdirectory("sb-chromium-").FullName;

    /// <summary>The browser's path, or null when none is installed.</summary>
    public static string? Executable { get; } =
        new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    public Task<string> DomAsync(string url) => RunAsync("--dump-dom", url);

    /// <summary>A picture of the top of the page in a window of the given size, as PNG bytes.</summary>
    public async Task<byte[]> ScreenshotAsync(string url, int width, int height)
    {
        string file = Path.Combine(profile, $"shot-{Guid.NewGuid():N}.png");
        await RunAsync($"--screenshot={file}", $"--window-size={width},{height}", "--hide-scrollbars", url);
        Assert.True(File.Exists(file), $"chromium wrote no screenshot of {url}");
        return await File.ReadAllBytesAsync(file);
    }

    /// <summary>The text a reader sees: the DOM's body without its tags, references decoded, spaces collapsed.</summary>
    public static string Text(string dom)
    {
        int body = dom.IndexOf("<body", StringComparison.Ordinal);
        string text = Tag().Replace(body >= 0 ? dom[body..] : dom, " ");
        return Space().Replace(WebUtility.HtmlDecode(text), " ").Trim();
    }

    private async Task<string> RunAsync(params string[] args)
    {
        var psi = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("chromium is not installed (apt-get install chromium)"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // As root the browser refuses to start inside its sandbox (the pages come from a server of the test's own);
        // a container's small /dev/shm would crash its renderer.
        foreach (string a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--disable-extensions", "--disable-dev-shm-usage", $"--user-data-dir={profile}" }.Concat(args))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        var exited = p.WaitForExitAsync();
        if (await Task.WhenAny(exited, Task.Delay(Limit)) != exited)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"chromium {string.Join(' ', args)} did not end within {Limit.TotalSeconds} s");
        }
        Assert.True(p.ExitCode == 0, $"chromium {string.Join(' ', args)} ended with {p.ExitCode}: {await errors}");
        return await output;
    }

    public void Dispose()
    {
        try { Directory.Delete(profile, recursive: true); }
        catch (IOException) { }
    }

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tag();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Space();
}
