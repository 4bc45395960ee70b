/*
 * Times replays through one VerifierWorker and prints a Markdown row for each file, with its play
 * time, frame count, outcome, median and fastest run.
 */
namespace Seasonblade.ServerBench;

using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Platform.Replays;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Verification;

/// <summary>
/// The server's verification time: each replay played by the same worker process the server starts, with the
/// default limits, wall clock from the process start to its answer.
/// </summary>
internal static class VerifyRun
{
    /// <summary>
    /// Needs runs of at least 1, because each row reads times[0].
    /// </summary>
    public static async Task<int> RunAsync(string[] files, int runs, TextWriter output)
    {
        var worker = new VerifierWorker(new VerificationSettings());
        output.WriteLine("| replay | play time | frames | outcome | wall clock (median of " + runs.ToString(CultureInfo.InvariantCulture) + ") | fastest |");
        output.WriteLine("|---|---|---|---|---|---|");
        foreach (string file in files)
        {
            // Parsed here only for play time and frame count; the worker gets the raw bytes.
            byte[] bytes = File.ReadAllBytes(file);
            var replay = Replay.FromBytes(bytes);
            // Summing as long keeps a long replay's total from overflowing int.
            double seconds = replay.Frames.Sum(f => (long)f.DeltaUnits) / (double)Replay.DeltaUnitsPerSecond;
            var times = new double[runs];
            string outcome = "";
            // Each run is awaited before the next starts, so they don't compete; the row shows the
            // last run's outcome.
            for (int i = 0; i < runs; i++)
            {
                var r = await worker.RunAsync(bytes, CancellationToken.None);
                times[i] = r.Elapsed.TotalMilliseconds;
                outcome = r.Outcome == "played" ? "played, score " + r.Score.ToString(CultureInfo.InvariantCulture) : r.Outcome + ": " + r.Detail;
            }
            // Ascending order puts the fastest at 0 and the median at runs / 2: index 2 of 5, or
            // the upper middle one of 4.
            Array.Sort(times);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {Path.GetFileName(file)} | {seconds / 60:0.0} min | {replay.Frames.Count} | {outcome} | {times[runs / 2]:0} ms | {times[0]:0} ms |"));
        }
        return 0;
    }
}
