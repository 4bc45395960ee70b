namespace Seasonblade.Tests.Replays;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Xunit;
using Seasonblade.Game.Autoplay;
using Seasonblade.Tests.Support;

/// <summary>
/// The simulation gives the same state on any C runtime and any CPU: the golden round and a recorded replay, run in
/// a child process under a C math library one unit in the last place away from this one (shim/ulp-libm.c, interposed
/// with LD_PRELOAD) and with the JIT's hardware intrinsics off, end in the hashes they end in here.
/// </summary>
public sealed class ForeignMathTests
{
    private static readonly Lazy<string> golden = new(() => GoldenRound.Format(GoldenRound.Run()));
    private static readonly Lazy<string> replayFile = new(RecordReplay);
    private static readonly Lazy<string> shim = new(BuildShim);

    public static TheoryData<string> Systems => new() { "interposed math library", "no hardware intrinsics" };

    [Theory]
    [MemberData(nameof(Systems))]
    public void The_golden_round_ends_in_the_same_hashes(string system)
    {
        var (code, stdout, stderr) = RunTests(system, EntryPoint.GoldenRoundCommand);
        Assert.True(code == 0, stderr);
        Assert.Equal(golden.Value.Split('\n'), stdout.Split('\n'));
    }

    [Theory]
    [MemberData(nameof(Systems))]
    public void A_replay_recorded_here_verifies(string system)
    {
        var (code, stdout, stderr) = RunTests(system, EntryPoint.VerifyReplayCommand, replayFile.Value);
        Assert.True(code == 0, stdout + stderr);
    }

    [Fact]
    public void The_interposed_library_changes_the_C_runtimes_results()
    {
        // Without this the other tests could pass on a shim that was never loaded.
        var plain = ChildProcess.Run(ChildProcess.Dotnet, new[] { typeof(EntryPoint).Assembly.Location, EntryPoint.MathProbeCommand }, TimeSpan.FromMinutes(1));
        var shimmed = RunTests("interposed math library", EntryPoint.MathProbeCommand);
        Assert.True(plain.code == 0 && shimmed.code == 0, plain.stderr + shimmed.stderr);
        var a = plain.stdout.Trim().Split(' ');
        var b = shimmed.stdout.Trim().Split(' ');
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++) Assert.NotEqual(a[i], b[i]);
    }

    private static (int code, string stdout, string stderr) RunTests(string system, params string[] args)
    {
        var env = new Dictionary<string, string>();
        if (system == "interposed math library") env["LD_PRELOAD"] = shim.Value;
        else env["DOTNET_EnableHWIntrinsic"] = "0";
        var psi = new ProcessStartInfo(ChildProcess.Dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(EntryPoint).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(true);
            throw new TimeoutException($"the child process ({string.Join(' ', args)}, {system}) did not end");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string RecordReplay()
    {
        // Swipes and chorded keys both: the swipe's angle and the keys' angles go through the arctangent.
        var (replay, _) = ReplayRound.Record(31, 1800, path: AutoplayInputPath.Keys);
        string path = Path.Combine(Path.GetTempPath(), $"sb-foreign-math-{Environment.ProcessId}.sbrp");
        File.WriteAllBytes(path, replay.ToBytes());
        return path;
    }

    private static string BuildShim()
    {
        string source = Path.Combine(Repo.Root, "tests", "Seasonblade.Tests", "replays", "shim", "ulp-libm.c");
        string library = Path.Combine(Path.GetTempPath(), $"sb-ulp-libm-{Environment.ProcessId}.so");
        (int code, string stdout, string stderr) r;
        try
        {
            r = ChildProcess.Run("gcc", new[] { "-O2", "-shared", "-fPIC", "-o", library, source, "-ldl", "-lm" }, TimeSpan.FromMinutes(1));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("gcc is needed to build the interposed math library (.ci/run installs it)");
        }
        if (r.code != 0) throw new InvalidOperationException("gcc could not build the interposed math library: " + r.stderr);
        return library;
    }
}
