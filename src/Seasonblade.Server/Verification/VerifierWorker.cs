namespace Seasonblade.Server.Verification;

using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Server.Settings;

/// <summary>
/// Runs the verifier (seasonblade-verifier, built beside the server) on one replay: the bytes go to its standard
/// input, the content folder is the server's own setting, so nothing from a request reaches its command line. The
/// managed heap is capped by DOTNET_GCHeapHardLimit; past the time-out the process and its children are killed.
/// </summary>
internal sealed class VerifierWorker(VerificationSettings settings)
{
    private const int MaxAnswerChars = 4096;

    public static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "seasonblade-verifier.exe" : "seasonblade-verifier");

    private static string Library => Path.Combine(AppContext.BaseDirectory, "seasonblade-verifier.dll");

    private ProcessStartInfo StartInfo()
    {
        ProcessStartInfo info;
        if (File.Exists(Executable)) info = new ProcessStartInfo(Executable);
        else
        {
            // Where no native launcher was built (a framework-dependent copy), the dotnet host runs the library.
            info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet");
            info.ArgumentList.Add(Library);
        }
        info.ArgumentList.Add("--content");
        info.ArgumentList.Add(settings.Content);
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.StandardOutputEncoding = Encoding.UTF8;
        // The worker plays input from the network: it gets none of the server's settings, which hold its key and
        // database passwords.
        foreach (string name in info.Environment.Keys.ToArray())
            if (name.StartsWith(SettingsReader.EnvPrefix, StringComparison.OrdinalIgnoreCase)) info.Environment.Remove(name);
        info.Environment["DOTNET_GCHeapHardLimit"] = ((long)settings.MemoryMegabytes * 1024 * 1024).ToString("x", CultureInfo.InvariantCulture);
        // One heap, no background compilation threads to speak of: a worker is one short single-threaded run.
        info.Environment["DOTNET_gcServer"] = "0";
        info.Environment["DOTNET_TieredPGO"] = "0";
        return info;
    }

    /// <summary>Plays the replay in a fresh process; "no-answer" when it crashed, ran out of memory or time.</summary>
    public async Task<WorkerOutcome> RunAsync(byte[] replay, CancellationToken ct)
    {
        long t0 = Stopwatch.GetTimestamp();
        using var process = new Process { StartInfo = StartInfo() };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new WorkerOutcome("no-answer", 0, "the verifier cannot be started: " + e.Message, Stopwatch.GetElapsedTime(t0));
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(settings.TimeoutSeconds));
        var stdout = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var stderr = process.StandardError.ReadToEndAsync(timeout.Token);
        try
        {
            await process.StandardInput.BaseStream.WriteAsync(replay, timeout.Token);
            process.StandardInput.Close();
            await process.WaitForExitAsync(timeout.Token);
            string answer = await stdout;
            string errors = await stderr;
            return Parse(answer, errors, process.ExitCode, Stopwatch.GetElapsedTime(t0));
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            Kill(process);
            string why = ct.IsCancellationRequested ? "the server is stopping" : e is IOException ? "the verifier stopped reading its input" : $"no answer within {settings.TimeoutSeconds} s";
            return new WorkerOutcome("no-answer", 0, why, Stopwatch.GetElapsedTime(t0));
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private static WorkerOutcome Parse(string answer, string errors, int exitCode, TimeSpan elapsed)
    {
        string last = answer.Trim();
        int newline = last.LastIndexOf('\n');
        if (newline >= 0) last = last[(newline + 1)..];
        try
        {
            using var doc = JsonDocument.Parse(last);
            var root = doc.RootElement;
            string outcome = root.GetProperty("outcome").GetString() ?? "";
            long score = root.TryGetProperty("score", out var s) ? s.GetInt64() : 0;
            string detail = root.TryGetProperty("detail", out var d) ? d.GetString() ?? "" : root.TryGetProperty("build", out var b) ? "this server runs " + b.GetString() : "";
            return new WorkerOutcome(outcome, score, Clip(detail), elapsed);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or System.Collections.Generic.KeyNotFoundException or FormatException)
        {
            string tail = errors.Trim();
            return new WorkerOutcome("no-answer", 0, Clip($"the verifier exited with status {exitCode}" + (tail.Length > 0 ? ": " + tail : "")), elapsed);
        }
    }

    private static string Clip(string s) => s.Length <= MaxAnswerChars ? s.ReplaceLineEndings(" ") : s[..MaxAnswerChars].ReplaceLineEndings(" ") + "…";
}
