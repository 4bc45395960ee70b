/*
 * Checks that input settings travel inside a replay and take the place of whatever the replaying
 * game has. ReplayRound.Rebound is the common set of unusual bindings: rounds are recorded on it
 * or replays are rebuilt with it as their Input, then played by games that were not given it. The
 * tests go from in-memory playback, through the handling of the player's own settings and the
 * refusal of unusable ones, to two separate processes that share just the replay file.
 */
namespace Seasonblade.Tests.Replays;

using System;
using System.IO;
using Xunit;
using Seasonblade.Game.Session;
using Seasonblade.Game.Settings;
using Seasonblade.Game.Autoplay;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Support;

// A player who rebinds the dash keys plays on keys that mean nothing to the default settings: their replay must
// carry the bindings, or nobody else (the server, a fresh process) can play it back.
public class ReboundReplayTests
{
    [Fact]
    public void A_round_on_rebound_keys_replays_on_default_settings_to_the_same_score_and_every_hash()
    {
        // The bot plays through key presses, so the bindings matter, and rests from frame 2400,
        // which leaves 1200 frames without its input. The best score is checked next because a
        // round in which nothing was struck would prove little.
        var (recorded, score) = ReplayRound.Record(515, 3600, activeFrames: 2400, AutoplayInputPath.Keys, ReplayRound.Rebound);
        Assert.True(score.best > 0, "the bot struck nothing on its rebound keys");
        // The replay goes through its bytes, so the bindings have to survive the file format and
        // not just the object.
        var replay = Replay.FromBytes(recorded.ToBytes());
        Assert.Equal(ReplayRound.Rebound, replay.Input);

        var (player, replayed) = ReplayRound.Play(replay);
        Assert.True(player.Divergence == null, player.Divergence);
        Assert.Equal(replay.Frames.Count, player.FramesPlayed);
        Assert.Equal(score, replayed);

        // The same input on the default bindings is another round: what the replay carries is what made it.
        var unbound = new Replay(replay.BuildId, replay.Seed, replay.Scene, replay.WindowSize, replay.SavedValues, replay.Frames, replay.Hashes)
        {
            StartsAtRound = replay.StartsAtRound, Score = replay.Score,
        };
        // Frames, seed and hashes are the same and just Input is left out, so the mismatch must
        // come from the bindings.
        Assert.NotNull(ReplayRound.Play(unbound).player.Divergence);
    }

    [Fact]
    public void A_replays_game_plays_on_the_recorded_settings_and_the_players_own_stay_as_they_were()
    {
        // The player's own values differ from the recorded ones (dash up on U against I, dead zone
        // 0.5 against 0.2), so a mix-up in either direction would fail one of the two checks at
        // the end.
        var own = new GameSettings();
        (InputSettings.Defaults with { DashUp = Seasonblade.Platform.Host.Key.U, StickDeadzone = 0.5f }).ApplyTo(own);
        // A snapshot taken before the game is created, to show afterwards that the player's
        // settings object was not written to.
        var before = InputSettings.Of(own);
        var r = ReplayRound.Record(5, 60).replay;
        var rebound = new Replay(r.BuildId, r.Seed, r.Scene, r.WindowSize, r.SavedValues, r.Frames, r.Hashes) { Input = ReplayRound.Rebound };
        using var game = GameSession.Create(new GameParts { Mode = GameMode.Watch, Replay = rebound, Settings = own, Content = Repo.LoadContent() });
        Assert.Equal(ReplayRound.Rebound, InputSettings.Of(game.Settings));
        Assert.Equal(before, InputSettings.Of(own));
    }

    [Fact]
    public void A_replay_whose_recorded_settings_the_game_cannot_use_is_refused_in_one_line()
    {
        var r = ReplayRound.Record(5, 60).replay;
        var bad = new Replay(r.BuildId, r.Seed, r.Scene, r.WindowSize, r.SavedValues, r.Frames, r.Hashes) { Input = ReplayRound.Rebound with { ChordWindow = 0.9f } };
        // Reading the bytes succeeds even with a chord window of 0.9: the file reader leaves the
        // range to the game, and the refusal comes from GameSession.Create.
        var read = Replay.FromBytes(bad.ToBytes());
        var e = Assert.Throws<ReplayFormatException>(() => GameSession.Create(new GameParts { Mode = GameMode.Verify, Replay = read, Content = Repo.LoadContent() }));
        Assert.Equal("the replay's input settings cannot be used: the chord window 0.9 is outside 0 to 0.25", e.Message);
    }

    [Fact]
    public void The_executable_records_the_settings_file_bindings_and_another_process_on_default_settings_verifies_the_round()
    {
        using var dir = new TempDir();
        string file = dir.File("round.sbrp");
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        var mine = new GameSettings();
        ReplayRound.Rebound.ApplyTo(mine);
        Directory.CreateDirectory(dir.File("mine"));
        // The bytes are kept so that the file can be compared with them after both runs.
        byte[] settings = SettingsFile.Serialize(mine);
        File.WriteAllBytes(Path.Combine(dir.File("mine"), SettingsFile.FileName), settings);

        var (code, _, err) = ChildProcess.Run(ChildProcess.Dotnet,
            [dll, "--headless", "--autoplay=keys", "--scene", "2", "--seed", "78", "--frames", "1800", "--data-dir", dir.File("a"), "--config-dir", dir.File("mine"), "--record", file],
            TimeSpan.FromMinutes(2));
        Assert.True(code == 0, err);
        Assert.Equal(ReplayRound.Rebound, Replay.Read(file).Input);
        // The second process gets its own data directory and a config directory this test puts no
        // settings in, so the bindings can reach it through the replay file alone.
        var (code2, stdout, err2) = ChildProcess.Run(ChildProcess.Dotnet,
            [dll, "--headless", "--replay", file, "--data-dir", dir.File("b"), "--config-dir", dir.File("defaults")], TimeSpan.FromMinutes(2));
        Assert.True(code2 == 0, err2);
        // The pattern wants a best score that does not start with zero, so a round in which the
        // bot struck nothing fails here.
        Assert.Matches(@"^replay: 1800 frames, every state hash matched; final score \d+, best [1-9]\d*$", stdout.Trim());
        // Neither settings file was written by the replay.
        Assert.Equal(settings, File.ReadAllBytes(Path.Combine(dir.File("mine"), SettingsFile.FileName)));
        Assert.False(File.Exists(Path.Combine(dir.File("defaults"), SettingsFile.FileName)));
    }
}
