namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net.Sockets;
using System.Threading.Tasks;

/// <summary>Debian's haproxy in front of server instances on loopback, as a child process of the test.</summary>
internal sealed class LoadBalancer : IAsyncDisposable
{
    private readonly Process process;
    private readonly string dir;

    private LoadBalancer(Process process, string dir, int port)
    {
        this.process = process;
        this.dir = dir;
        Port = port;
    }

    public int Port { get; }

    public static string? Program => new[] { "/usr/sbin/haproxy", "/usr/bin/haproxy" }.FirstOrDefault(File.Exists);

    /// <summary>Why no load balancer can be started here, or null; CI installs haproxy, so there it never skips.</summary>
    public static string? Skip => Program is null && !EngineAttribute.InCi ? "haproxy is not installed (Debian: apt-get install haproxy)" : null;

    /// <summary>
    /// Round robin over the backends, each checked on /readyz every 200 ms and taken out at its first failed check.
    /// A request whose backend refused or dropped the connection before answering goes to another one: submissions
    /// carry an idempotency key, so a retried one is answered once.
    /// </summary>
    public static async Task<LoadBalancer> StartAsync(IReadOnlyList<int> backends)
    {
        string program = Program ?? throw new InvalidOperationException("haproxy is not installed: CI installs it");
        string dir = Directory.CreateTempSubdirectory("sb-haproxy-").FullName;
        int port = PostgresCluster.FreePort();
        string config = Path.Combine(dir, "haproxy.cfg");
        await File.WriteAllTextAsync(config, $"""
            global
                maxconn 4096
            defaults
                mode http
                timeout connect 1s
                timeout client 30s
                timeout server 30s
                retries 3
                option redispatch
                retry-on conn-failure empty-response
            frontend leaderboard
                bind 127.0.0.1:{port}
                default_backend servers
            backend servers
                balance roundrobin
                option httpchk GET /readyz
                default-server inter 200ms fall 1 rise 2
            {string.Join("\n", backends.Select((p, i) => $"    server s{i} 127.0.0.1:{p} check"))}

            """);
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-f", config, "-db" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var lb = new LoadBalancer(p, dir, port);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync("127.0.0.1", port);
                return lb;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        await lb.DisposeAsync();
        throw new InvalidOperationException($"haproxy did not listen on port {port}");
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
