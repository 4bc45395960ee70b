namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net.Http;
using System.Threading.Tasks;

/// <summary>The server as a child process on a loopback port, so that a test can kill it as a crash would.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServerProcess(Process process) => this.process = process;

    /// <summary>Starts the built server with these settings (as SEASONBLADE_* variables) and waits until it is ready.</summary>
    public static async Task<ServerProcess> StartAsync(int port, IReadOnlyDictionary<string, string?> settings)
    {
        string dll = typeof(ServerApp).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        foreach (var (k, v) in settings) psi.Environment[Settings.SettingsReader.EnvPrefix + k.Replace(":", "__", StringComparison.Ordinal).ToUpperInvariant()] = v;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var server = new ServerProcess(p);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            try
            {
                using var res = await http.GetAsync($"http://127.0.0.1:{port}/readyz");
                if (res.IsSuccessStatusCode) return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(50);
        }
        await server.DisposeAsync();
        throw new InvalidOperationException($"the server did not become ready on port {port}");
    }

    /// <summary>The server's resident memory now, in bytes (Linux; 0 elsewhere).</summary>
    public long ResidentBytes()
    {
        string status = $"/proc/{process.Id}/status";
        if (!System.IO.File.Exists(status)) return 0;
        foreach (var line in System.IO.File.ReadLines(status))
        {
            if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
            return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        return 0;
    }

    /// <summary>SIGKILL: no shutdown, no flush, requests in flight cut.</summary>
    public async Task KillAsync()
    {
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited) await KillAsync();
        process.Dispose();
    }
}
