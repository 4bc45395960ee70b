namespace Seasonblade.Tests.Services;

using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Game;
using Seasonblade.Game.Scores;
using Seasonblade.Online;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;
using Xunit;

/// <summary>Where a best stands, as the client learns it from the real server that re-plays its replays.</summary>
[Collection(ConsoleCollection.Name)]
public class BestCheckEndToEndTests
{
    private static readonly string Board = GPGSIds.leaderboard_highscore;

    private static void Pump(OnlineGamesService s, Func<bool> until, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), what);
            Thread.Sleep(5);
            s.AtFrameBoundary();
        }
    }

    // The kept best again, claiming another score and, if given, recorded by another build.
    private static byte[] Variant(Replay r, int score, string? buildId = null) =>
        new Replay(buildId ?? r.BuildId, r.Seed, r.Scene, r.WindowSize, r.SavedValues, r.Frames, r.Hashes)
        {
            StartsAtRound = r.StartsAtRound,
            Score = score,
            Input = r.Input,
            Owner = r.Owner,
            Nonce = r.Nonce,
        }.ToBytes();

    private static BestCheck Submit(OnlineGamesService s, int score, byte[] replay, BestCheck? first)
    {
        s.AttachReplay(Board, score, Task.FromResult<byte[]?>(replay));
        bool? taken = null;
        s.ReportScore(score, Board, ok => taken = ok);
        Pump(s, () => taken != null, "the submission was not answered");
        if (first != null) Assert.Equal(first, s.CheckOf(Board, score));
        Pump(s, () => s.CheckOf(Board, score) != BestCheck.Verifying, "the check was not decided");
        return s.CheckOf(Board, score);
    }

    [Fact]
    public async Task A_best_is_verifying_then_verified_a_score_its_replay_does_not_make_could_not_be_reproduced_and_another_builds_waits_for_its_version()
    {
        await using var server = await LeaderboardServer.StartAsync(verify: true);
        using var data = new TempDir();
        OnlineEndToEndTests.Register(server.Address, data.Path, "Checked Bot");
        var (code, err) = DesktopRun.InProcess("--headless", "--autoplay", "--seed", "7", "--frames", "20000",
            "--data-dir", data.Path, "--server", server.Address.ToString());
        Assert.True(code == 0, err);
        byte[] kept = File.ReadAllBytes(Path.Combine(data.Path, "replays", "best.sbrp"));
        var best = Replay.FromBytes(kept);
        Assert.True(best.Score > 0);

        using var s = new OnlineGamesService(server.Address, data.Path, new Log(), GameIdentity.Leaderboards);
        bool? signedIn = null;
        s.Authenticate(ok => signedIn = ok, silent: true);
        Pump(s, () => signedIn != null, "no sign-in answer");
        Assert.True(signedIn);

        // The bot's own submission of it may be verified already (200 at once) or still verifying (202, then looked at).
        Assert.Equal(BestCheck.Verified, Submit(s, best.Score, kept, null));

        // A better score than the round made: played again, it scores less, so it is never ranked.
        Assert.Equal(BestCheck.NotReproduced, Submit(s, best.Score + 1, Variant(best, best.Score + 1), BestCheck.Verifying));
        // Recorded by a build this server does not run: held for a server of that version.
        Assert.Equal(BestCheck.OtherVersion, Submit(s, best.Score + 2, Variant(best, best.Score + 2, "0.0.1 content 0123456789abcdef"), BestCheck.Verifying));

        // The leaderboard screen gets the held best as the player's own, with its check.
        LeaderboardPage? page = null;
        s.ReadLeaderboard(new LeaderboardQuery(Board, LeaderboardPeriod.Today, LeaderboardScope.AroundMe, 4), p => page = p);
        Pump(s, () => page != null, "no page");
        Assert.Equal((best.Score + 2L, BestCheck.OtherVersion), (page!.PendingScore, page.PendingCheck));
    }
}
