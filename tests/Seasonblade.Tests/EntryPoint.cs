namespace Seasonblade.Tests;

using System;
using Seasonblade.Tests.Replays;

/// <summary>
/// Lets the test assembly run as a program, so that a test can repeat a computation in a second process:
/// <c>dotnet Seasonblade.Tests.dll golden-round</c> prints the golden round's state hashes, one "frame hash" line each.
/// The test runner never calls it.
/// </summary>
public static class EntryPoint
{
    public const string GoldenRoundCommand = "golden-round";

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == GoldenRoundCommand)
        {
            Console.Out.Write(GoldenRound.Format(GoldenRound.Run()));
            return 0;
        }
        Console.Error.WriteLine($"usage: Seasonblade.Tests {GoldenRoundCommand}");
        return 2;
    }
}
