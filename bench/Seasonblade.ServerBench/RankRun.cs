using System.Threading.Tasks;

namespace Seasonblade.ServerBench;

internal static class RankRun
{
    public static Task<int> RunAsync(BenchHost host, int boardSize, int requests, int clients) => Task.FromResult(2);
}
