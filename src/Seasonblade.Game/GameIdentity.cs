namespace Seasonblade.Game;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Services;

/// <summary>What the platform is told about this game: its name, its folders and its leaderboards.</summary>
public static class GameIdentity
{
    /// <summary>The window title and the name of the data folder.</summary>
    public const string Name = "Seasonblade";

    /// <summary>What begins the games-service client's log lines.</summary>
    public const string GamesServiceLogPrefix = "(Kestrelfox) ";

    /// <summary>The game's two leaderboards, in the order the leaderboard screen's tabs show them.</summary>
    public static readonly LeaderboardInfo[] Leaderboards =
    {
        new(GPGSIds.leaderboard_highscore, "Best round"),
        new(GPGSIds.leaderboard_kills, "Enemies struck"),
    };

    /// <summary>The build index of the game scene: loading it starts a round (reseeded, on a fresh clock, recorded).</summary>
    public const int RoundScene = 2;

    /// <summary>
    /// The build id a replay carries: the game's version and a hash of the content the simulation reads (scenes,
    /// templates, build.json), made when the game was built; no system or architecture, because the simulation gives
    /// the same result on every one. The executable and the server's verifier both read it here, so they agree.
    /// </summary>
    public static string BuildId { get; } = Replay.BuildIdOf(Version, EmbeddedContentHash);

    // The version without the source's commit: a build of the same version and content plays the same on any machine.
    private static string Version
    {
        get
        {
            string v = ((AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(typeof(GameIdentity).Assembly,
                typeof(AssemblyInformationalVersionAttribute)))?.InformationalVersion ?? "unknown";
            int plus = v.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? v : v[..plus];
        }
    }

    /// <summary>The hash of the content folder the game was built with (see <see cref="ContentHashOf"/>).</summary>
    public static string EmbeddedContentHash
    {
        get
        {
            foreach (var a in typeof(GameIdentity).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            {
                if (a.Key == "SimulationContentHash" && a.Value != null) return a.Value;
            }
            return "unknown";
        }
    }

    /// <summary>
    /// The hash of what the simulation reads in a content folder: build.json and every file under scenes/ and
    /// templates/, by path in ordinal order, line ends as LF (a checkout on Windows hashes the same); the first 16
    /// hex digits of the SHA-256. The build computes the same into the assembly.
    /// </summary>
    public static string ContentHashOf(string folder)
    {
        var names = new List<string> { "build.json" };
        foreach (var sub in new[] { "scenes", "templates" })
        {
            string d = Path.Combine(folder, sub);
            if (!Directory.Exists(d)) continue;
            foreach (var f in Directory.GetFiles(d, "*", SearchOption.AllDirectories)) names.Add(Path.GetRelativePath(folder, f).Replace('\\', '/'));
        }
        names.Sort(StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var n in names)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(folder, n));
            var lf = new List<byte>(bytes.Length);
            for (int i = 0; i < bytes.Length; i++)
            {
                if (!(bytes[i] == 13 && i + 1 < bytes.Length && bytes[i + 1] == 10)) lf.Add(bytes[i]);
            }
            sha.AppendData(Encoding.UTF8.GetBytes(n + "\n" + lf.Count.ToString(CultureInfo.InvariantCulture) + "\n"));
            sha.AppendData(lf.ToArray());
        }
        return Convert.ToHexString(sha.GetHashAndReset(), 0, 8).ToLowerInvariant();
    }

    /// <summary>The build index of the controls shown over a replay being watched.</summary>
    public const int ReplayControlsScene = 7;

    /// <summary>This user's data folder for the game.</summary>
    public static string DefaultDataFolder() => UserFolders.Data(Name);

    /// <summary>Where settings.json lives unless --config-dir says otherwise.</summary>
    public static string DefaultConfigFolder() => UserFolders.Config(Name);

    /// <summary>
    /// The offline games service over a file in the data folder (null: in memory), with the game's two leaderboards;
    /// it answers on <paramref name="gameThread"/> (a managed thread id; null: the calling thread).
    /// </summary>
    public static LocalGamesService LocalGamesService(string? dataFolder, Log? log, int? gameThread = null)
    {
        var games = dataFolder != null
            ? Platform.Services.LocalGamesService.Open(dataFolder, log, gameThread)
            : Platform.Services.LocalGamesService.InMemory(log, gameThread);
        games.LogPrefix = GamesServiceLogPrefix + "local games service: ";
        foreach (var board in Leaderboards) games.DeclareLeaderboard(board.Id, board.Title);
        return games;
    }
}
