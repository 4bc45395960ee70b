namespace Seasonblade.Platform.Services;

using System;
using System.Collections.Generic;
using System.Globalization;
using Seasonblade.Platform.Core;

/// <summary>
/// A games service that works offline on this computer. Players sign in with a name; each leaderboard keeps the
/// best score submitted per player. The signed-in name and the leaderboards live in one JSON file in the data
/// folder, saved atomically like the <see cref="KeyValueStore"/>; a damaged file is moved aside with a warning.
/// Every call must come from the game thread (the thread that created the service); completion callbacks run
/// at once on that thread: before the call returns, or, for an interactive sign-in, inside
/// <see cref="PlayerNameRequest.Submit"/> or <see cref="PlayerNameRequest.Cancel"/>.
/// </summary>
public sealed partial class LocalGamesService : GamesService, IGamesServiceUi
{
    /// <summary>The file in the data folder.</summary>
    public const string FileName = "games-service.json";

    /// <summary>The longest name, in user-perceived characters after trimming.</summary>
    public const int MaxNameLength = DisplayNameRules.MaxLength;


    private readonly Dictionary<string, Dictionary<string, long>> boards = new(StringComparer.Ordinal);
    private readonly List<(string id, string title)> declared = new();
    private readonly List<Action<bool>> pendingCallbacks = new();
    private readonly int gameThread;
    private Log? log;
    private string? rememberedName;
    private string? signedInName;

    private LocalGamesService(string? path, Log? log, int? gameThread)
    {
        Path = path;
        this.log = log;
        this.gameThread = gameThread ?? Environment.CurrentManagedThreadId;
        if (path == null) return;
        file = new JsonSaveBuffer();
        refused = problem => $"{Path}: could not be saved ({problem}); the old leaderboards stay on disk";
    }

    /// <summary>
    /// A service that keeps nothing on disk. It answers only on the game thread, <paramref name="gameThread"/> (a
    /// managed thread id) when given, else the thread that makes it.
    /// </summary>
    public static LocalGamesService InMemory(Log? log = null, int? gameThread = null) => new(null, log, gameThread);

    /// <summary>
    /// Opens the service's file in a data folder. A missing file gives empty leaderboards and nobody remembered;
    /// a file that cannot be read is renamed to "NAME.damaged-TIMESTAMP" with one warning line. The game thread is
    /// as for <see cref="InMemory"/>.
    /// </summary>
    public static LocalGamesService Open(string dataFolder, Log? log = null, int? gameThread = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var s = new LocalGamesService(System.IO.Path.Combine(dataFolder, FileName), log, gameThread);
        s.Load();
        return s;
    }

    /// <summary>The file, or null when nothing is kept on disk.</summary>
    public string? Path { get; }

    /// <inheritdoc/>
    public bool DebugLogging { get; set; }

    /// <summary>What begins each of this client's log lines; the game names itself here.</summary>
    public string LogPrefix { get; set; } = "local games service: ";

    /// <summary>The configuration given to <see cref="Configure"/>, or null.</summary>
    public GamesServiceConfig? Config { get; private set; }

    /// <summary>Whether the game has made this client its default games service (see <see cref="Activate"/>).</summary>
    public bool Activated { get; private set; }

    /// <inheritdoc/>
    public bool IsSignedIn => signedInName != null;

    /// <inheritdoc/>
    public string UserName => signedInName ?? "";

    /// <summary>The interactive sign-in waiting for a name, or null. The UI shows the name dialog while it is set.</summary>
    public PlayerNameRequest? PendingNameRequest { get; private set; }

    /// <summary>Set by <see cref="ShowLeaderboardUI"/>; the UI shows the leaderboard overlay while it is true.</summary>
    public bool LeaderboardRequested { get; private set; }

    /// <inheritdoc/>
    public void Configure(GamesServiceConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        OnGameThread();
        Config = config;
    }

    /// <inheritdoc/>
    public void Activate(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        OnGameThread();
        log ??= runtime.Log;
        Activated = true;
    }

    /// <summary>
    /// Signs in. Already signed in: true at once. Silent: true at once when a name was signed in before and not
    /// signed out since, otherwise false. Interactive: opens (or joins) <see cref="PendingNameRequest"/>.
    /// </summary>
    public void Authenticate(Action<bool> completed, bool silent)
    {
        ArgumentNullException.ThrowIfNull(completed);
        OnGameThread();
        if (IsSignedIn)
        {
            completed(true);
            return;
        }
        if (silent)
        {
            if (rememberedName != null)
            {
                signedInName = rememberedName;
                Debug("silent sign-in of the remembered player");
            }
            else Debug("silent sign-in failed: no remembered player");
            completed(IsSignedIn);
            return;
        }
        pendingCallbacks.Add(completed);
        PendingNameRequest ??= new PlayerNameRequest(NameProblem, Answer);
    }

    /// <summary>Signs out and forgets the player, so the next silent sign-in fails.</summary>
    public void SignOut()
    {
        OnGameThread();
        if (signedInName == null && rememberedName == null) return;
        signedInName = null;
        rememberedName = null;
        Save();
        Debug("signed out");
    }

    /// <summary>
    /// Keeps <paramref name="score"/> for the signed-in player when it beats the player's entry. Completes with
    /// false while nobody is signed in, for an empty id, or when the file could not be saved.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        OnGameThread();
        if (signedInName == null || string.IsNullOrEmpty(leaderboardId))
        {
            Debug(signedInName == null ? "score refused: nobody is signed in" : "score refused: no leaderboard id");
            completed(false);
            return;
        }
        if (!boards.TryGetValue(leaderboardId, out var board)) boards[leaderboardId] = board = new Dictionary<string, long>(StringComparer.Ordinal);
        long now = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        bool changed = false;
        if (!board.TryGetValue(signedInName, out long best) || score > best)
        {
            board[signedInName] = score;
            KeepSubmissionTime(leaderboardId, signedInName, now);
            changed = true;
        }
        changed |= KeepInPeriods(leaderboardId, signedInName, score, now);
        bool ok = !changed || Save();
        // Built only when it is logged: a round's end reports its scores with nothing to spare.
        if (DebugLogging) Debug("score " + score.ToString(CultureInfo.InvariantCulture) + " for " + leaderboardId + (ok ? " recorded" : " not saved"));
        completed(ok);
    }

    /// <inheritdoc/>
    public void ShowLeaderboardUI()
    {
        OnGameThread();
        LeaderboardRequested = true;
    }

    /// <summary>Called by the UI when the leaderboard overlay is closed.</summary>
    public void CloseLeaderboardUI() => LeaderboardRequested = false;

    /// <summary>Gives a leaderboard a title and a place in <see cref="Leaderboards"/>, even while it is empty.</summary>
    public void DeclareLeaderboard(string id, string title)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentNullException.ThrowIfNull(title);
        for (int i = 0; i < declared.Count; i++)
        {
            if (declared[i].id == id)
            {
                declared[i] = (id, title);
                return;
            }
        }
        declared.Add((id, title));
    }

    /// <summary>Every leaderboard: the declared ones in declaration order, then any others by id; entries sorted.</summary>
    public IReadOnlyList<LeaderboardView> Leaderboards
    {
        get
        {
            var views = new List<LeaderboardView>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (id, title) in declared)
            {
                seen.Add(id);
                views.Add(new LeaderboardView(id, title, Entries(id)));
            }
            var others = new List<string>();
            foreach (var id in boards.Keys) if (!seen.Contains(id)) others.Add(id);
            others.Sort(StringComparer.Ordinal);
            foreach (var id in others) views.Add(new LeaderboardView(id, id, Entries(id)));
            return views;
        }
    }

    /// <summary>
    /// The all-time entries of one leaderboard, highest score first, equal scores by the earlier submission (then by
    /// name); empty for an unknown id.
    /// </summary>
    public IReadOnlyList<LeaderboardEntry> Entries(string leaderboardId) => Ranked(leaderboardId, LeaderboardPeriod.AllTime);

    /// <summary>
    /// Why a name cannot be used, or null when it can; <paramref name="trimmed"/> is then the name to keep (trimmed,
    /// NFC). The rules are <see cref="DisplayNameRules"/>, the same the leaderboard server applies.
    /// </summary>
    public static string? NameProblem(string? name, out string trimmed) => DisplayNameRules.Problem(name, out trimmed);

    // A valid name signs in; null cancels. Either way every waiting callback gets the outcome.
    private void Answer(PlayerNameRequest request, string? name)
    {
        OnGameThread();
        if (PendingNameRequest == request) PendingNameRequest = null;
        if (name != null)
        {
            signedInName = name;
            rememberedName = name;
            Save();
        }
        Debug(name != null ? "signed in" : "sign-in cancelled");
        var callbacks = pendingCallbacks.ToArray();
        pendingCallbacks.Clear();
        foreach (var c in callbacks) c(name != null);
    }

    private void OnGameThread()
    {
        if (Environment.CurrentManagedThreadId != gameThread)
            throw new InvalidOperationException("LocalGamesService is used from another thread; call it only on the game thread, where its callbacks run.");
    }

    private void Debug(string text)
    {
        if (DebugLogging) log?.Debug(LogPrefix + text);
    }
}
