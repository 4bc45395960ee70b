namespace Seasonblade.Bench;

using BenchmarkDotNet.Running;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Seasonblade.Bench -- --filter '*'</c>, or the
/// performance table with <c>-- table</c>, what a ghost race costs with <c>-- ghost</c>.
/// </summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "table")
        {
            PerfTable.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "window")
        {
            PlayerTable.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "ghost")
        {
            GhostRaceRun.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "particles")
        {
            PerfTable.Particles(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
