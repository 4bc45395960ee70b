namespace Seasonblade.Tests.Robustness;

using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Xunit;
using Seasonblade.Tests.Support;

/// <summary>SIGTERM ends a running game after its frame, with the saves written and exit status 0.</summary>
public class SignalTests
{
    [Fact]
    public async System.Threading.Tasks.Task Sigterm_ends_the_game_after_its_frame_with_exit_0_and_the_lock_let_go()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var psi = new ProcessStartInfo(ChildProcess.Dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "seasonblade.dll"), "--headless", "--autoplay", "--scene", "2", "--seed", "3", "--frames", "100000000", "--data-dir", dir.Path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        // Running once the log file exists; a moment later it is inside a round.
        for (int i = 0; i < 200 && !File.Exists(dir.File("seasonblade.log")); i++) Thread.Sleep(50);
        Thread.Sleep(1500);
        Assert.Equal(0, Kill(p.Id, 15));
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end after SIGTERM");
        Assert.True(p.ExitCode == 0, await err);
        Assert.False(IsLocked(dir.Path));
        // Whatever the writer had queued is on disk, whole, and no round is left half recorded.
        var log = new Seasonblade.Platform.Core.Log { Capture = true };
        var store = Seasonblade.Platform.Services.KeyValueStore.Open(dir.File("store.json"), log);
        Assert.Equal(0, log.WarningCount);
        Assert.False(store.HasKey(Seasonblade.Game.Scores.ScoreLoadSaveScript.RoundInProgressKey));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp-*"));
    }

    private static bool IsLocked(string folder)
    {
        using var l = Seasonblade.Platform.Services.DataFolderLock.TryAcquire(folder, out _);
        return l == null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
