namespace Seasonblade.Server.Tests;

using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;

/// <summary>
/// A PostgreSQL cluster of a test's own, in a temporary directory on a free loopback port, that the test may stop
/// and start. As root it runs as the postgres user, since PostgreSQL refuses root.
/// </summary>
internal sealed class PostgresCluster : IAsyncDisposable
{
    private readonly string bin;
    private readonly string dir;

    private PostgresCluster(string bin, string dir, int port)
    {
        this.bin = bin;
        this.dir = dir;
        Port = port;
    }

    public int Port { get; }

    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres";

    /// <summary>
    /// Takes the highest installed version that has initdb. Versions compare as numbers, so 16
    /// beats 9, where text order would not; a name that is no whole number, such as 9.6, counts as
    /// 0.
    /// </summary>
    private static string? Bin =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb")))
                .OrderBy(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out int v) ? v : 0).LastOrDefault()
            : null;

    private static bool Root => Environment.UserName == "root";

    /// <summary>Why no cluster can be started here, or null when one can; CI always tries, and fails.</summary>
    public static string? Skip =>
        Bin is null && !EngineAttribute.InCi ? "PostgreSQL's programs are not installed (Debian: apt-get install postgresql)" : null;

    public static async Task<PostgresCluster> StartAsync()
    {
        string bin = Bin ?? throw new InvalidOperationException("PostgreSQL's programs are not installed: CI installs postgresql");
        string dir = Directory.CreateTempSubdirectory("sb-pg-fault-").FullName;
        // The new directory belongs to root, and initdb, run as postgres, could not write to it
        // without this.
        if (Root) await RunAsync("chown", "postgres", dir);
        var cluster = new PostgresCluster(bin, dir, FreePort());
        // Trust authentication is why the connection string needs no password.
        await cluster.AsOwnerAsync("initdb", "-D", cluster.Data, "-A", "trust", "-U", "postgres");
        await cluster.StartAgainAsync();
        return cluster;
    }

    private string Data => Path.Combine(dir, "data");

    /// <summary>Stops the cluster the way a crash does (no checkpoint: the next start replays the log).</summary>
    public Task CrashAsync() => AsOwnerAsync("pg_ctl", "-D", Data, "-m", "immediate", "-w", "stop");

    /// <summary>Stops the cluster as an operator does, cutting its connections.</summary>
    public Task StopAsync() => AsOwnerAsync("pg_ctl", "-D", Data, "-m", "fast", "-w", "stop");

    /// <summary>
    /// The -w flag makes pg_ctl wait until the server is up, so callers can connect once the task
    /// completes.
    /// </summary>
    public Task StartAgainAsync() =>
        AsOwnerAsync("pg_ctl", "-D", Data, "-l", Path.Combine(dir, "log"), "-w", "-o",
            $"-k {dir} -p {Port} -c listen_addresses=127.0.0.1 -c max_connections=200", "start");

    private Task AsOwnerAsync(string program, params string[] args) =>
        Root ? RunAsync("runuser", ["-u", "postgres", "--", Path.Combine(bin, program), .. args]) : RunAsync(Path.Combine(bin, program), args);

    private static async Task RunAsync(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard output is read while standard error is awaited; otherwise a child that filled
        // the unread pipe would block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        string errors = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: exit {p.ExitCode}: {errors}{await output}");
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose, and the number must be read before the listener is
        // disposed.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // pg_ctl fails when the server is already down, as after CrashAsync; that is ignored so
        // the directory still gets deleted.
        try { await AsOwnerAsync("pg_ctl", "-D", Data, "-m", "fast", "-w", "stop"); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
