namespace Seasonblade.Tests.Fuzz;

using System;
using System.Globalization;
using System.IO;
using System.Threading.Tasks;
using Xunit.Sdk;

/// <summary>
/// Runs mutated inputs through a target. A case passes when it loads or ends in the one-line error (no line break,
/// at most <see cref="MaxLine"/> characters); a hang, a crash or any other exception fails the run, and the input is
/// kept in the fixtures folder so that every later test run replays it.
/// </summary>
public static class FuzzRunner
{
    public const int MaxLine = 600;

    private static readonly TimeSpan caseTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Cases per target: small in the normal test run, raised by the long-run script.</summary>
    public static int Cases(int normal) =>
        int.TryParse(Environment.GetEnvironmentVariable("SEASONBLADE_FUZZ_CASES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : normal;

    public static int Seed => int.TryParse(Environment.GetEnvironmentVariable("SEASONBLADE_FUZZ_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 20240601;

    /// <summary>Whether a target runs: all of them, unless the long-run script names some.</summary>
    public static bool Selected(string name)
    {
        string? only = Environment.GetEnvironmentVariable("SEASONBLADE_FUZZ_TARGETS");
        return string.IsNullOrWhiteSpace(only) || Array.IndexOf(only.Split(','), name) >= 0;
    }

    public static string FixtureFolder => Path.Combine(Support.Repo.Root, "tests", "Seasonblade.Tests", "fuzz", "fixtures");

    /// <summary>Runs the target's kept fixtures, then <paramref name="cases"/> mutated inputs; returns how many ran.</summary>
    public static int Run(FuzzTarget target, int cases)
    {
        int ran = 0;
        if (Directory.Exists(FixtureFolder))
        {
            foreach (var f in Directory.GetFiles(FixtureFolder, target.Name + "-*.bin"))
            {
                Check(target, File.ReadAllBytes(f), "fixture " + Path.GetFileName(f));
                ran++;
            }
        }
        var mutator = new Mutator(Seed ^ target.Name.GetHashCode(StringComparison.Ordinal));
        for (int i = 0; i < cases; i++)
        {
            var seed = target.Seeds[mutator.Next(target.Seeds.Count)];
            var input = target.Mutate != null ? target.Mutate(mutator, seed) : mutator.Mutate(seed);
            Check(target, input, "case " + i.ToString(CultureInfo.InvariantCulture));
            ran++;
        }
        return ran;
    }

    private static void Check(FuzzTarget target, byte[] input, string what)
    {
        Exception? failure = null;
        var task = Task.Run(() =>
        {
            try
            {
                target.Run(input);
            }
            catch (Exception e) when (target.IsOneLineError(e))
            {
                if (e.Message.Contains('\n') || e.Message.Contains('\r') || e.Message.Length > MaxLine)
                    failure = new XunitException($"{target.Name}: the error is not one short line ({e.Message.Length} characters)");
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        if (!task.Wait(caseTimeout)) failure = new TimeoutException($"{target.Name}: no answer within {caseTimeout.TotalSeconds} s");
        if (failure == null) return;
        string kept = Keep(target.Name, input);
        throw new XunitException($"{target.Name} {what}: {failure.GetType().Name}: {failure.Message} (input kept as {kept})");
    }

    private static string Keep(string name, byte[] input)
    {
        Directory.CreateDirectory(FixtureFolder);
        string path = Path.Combine(FixtureFolder, name + "-" + Convert.ToHexString(System.IO.Hashing.XxHash64.Hash(input)).ToLowerInvariant() + ".bin");
        File.WriteAllBytes(path, input);
        return path;
    }
}
