namespace Seasonblade.Tests;

using System;
using System.IO;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Replays;
using Seasonblade.Tests.Support;

/// <summary>
/// Lets the test assembly run as a program, so that a test can repeat a computation in a second process:
/// <c>dotnet Seasonblade.Tests.dll golden-round</c> prints the golden round's state hashes, one "frame hash" line each;
/// <c>verify-replay FILE</c> plays a replay headless and prints how it ended; <c>math-probe</c> prints the bits of
/// the C library's sine, cosine and arctangent of a few arguments, so a test can see that an interposed library is in place.
/// The test runner never calls it.
/// </summary>
public static class EntryPoint
{
    public const string GoldenRoundCommand = "golden-round";
    public const string VerifyReplayCommand = "verify-replay";
    public const string MathProbeCommand = "math-probe";

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == GoldenRoundCommand)
        {
            Console.Out.Write(GoldenRound.Format(GoldenRound.Run()));
            return 0;
        }
        if (args.Length == 2 && args[0] == VerifyReplayCommand)
        {
            var replay = Replay.FromBytes(File.ReadAllBytes(args[1]));
            using var log = new Log { Capture = true };
            var outcome = GameSession.Verify(replay, Repo.LoadContent(), log);
            Console.Out.Write(outcome.Divergence ?? $"played {outcome.FramesPlayed} frames, score {outcome.FinalScore}\n");
            return outcome.Divergence == null ? 0 : 3;
        }
        if (args.Length == 1 && args[0] == MathProbeCommand)
        {
            // From the command's length, so the compiler cannot work the results out ahead.
            float x = 0.1f * args[0].Length;
            Console.Out.Write($"{BitConverter.SingleToUInt32Bits(MathF.Sin(x)):x8} {BitConverter.SingleToUInt32Bits(MathF.Cos(x)):x8} " +
                $"{BitConverter.SingleToUInt32Bits(MathF.Atan2(x, 1f + x)):x8} {BitConverter.DoubleToUInt64Bits(Math.Sin(x)):x16}\n");
            return 0;
        }
        Console.Error.WriteLine($"usage: Seasonblade.Tests {GoldenRoundCommand} | {VerifyReplayCommand} FILE | {MathProbeCommand}");
        return 2;
    }
}
