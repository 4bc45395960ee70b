namespace Seasonblade.Online;

using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Http.Resilience;
using Polly;
using Polly.Timeout;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;

/// <summary>
/// The games service of the leaderboard server. Members are called on the game thread (the thread that made the
/// service); every request runs on the thread pool with time-outs and bounded, jittered retries, and its one
/// completion is queued and run on the game thread at the next frame boundary. No frame waits for the network.
/// </summary>
public sealed partial class OnlineGamesService : GamesService, IGamesServiceUi, IFrameBoundaryWork, IReplaySubmission, IPlayerIdentity, IDisposable
{
    /// <summary>What the player is told when the server speaks another version of its protocol.</summary>
    public const string UpdateMessage = "This server needs another version of the game: update the game to use it.";

    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(1);

    private readonly Uri server;
    private readonly AccountFile accounts;
    private readonly HttpClient http;
    private readonly ConcurrentQueue<Action> completions = new();
    private readonly CancellationTokenSource closing = new();
    private readonly List<LeaderboardInfo> boards;
    private readonly List<Action<bool>> waitingForName = new();
    private readonly int gameThread;
    private Log log;
    private Account? account;
    private bool signedIn;
    private int inFlight;
    private volatile bool apiChecked;
    private volatile string? problem;
    private bool disposed;

    /// <summary>
    /// A client of the server at <paramref name="server"/> (see <see cref="ServerAddress.Parse"/>) whose device
    /// credentials live in <paramref name="dataFolder"/> (null: in memory), showing <paramref name="boards"/>.
    /// </summary>
    public OnlineGamesService(Uri server, string? dataFolder, Log log, IReadOnlyList<LeaderboardInfo> boards, OnlineOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(boards);
        if (boards.Count == 0) throw new ArgumentException("the game shows at least one leaderboard", nameof(boards));
        var o = options ?? new OnlineOptions();
        gameThread = o.GameThread ?? Environment.CurrentManagedThreadId;
        this.server = server;
        this.log = log;
        this.boards = new List<LeaderboardInfo>(boards) { Daily };
        accounts = new AccountFile(dataFolder, log);
        account = accounts.Get(server);
        Clock = new ServerClock(o.Clock);
        resendDelay = o.ResendDelay;
        firstLook = o.CheckDelay;

        var retry = new HttpRetryStrategyOptions
        {
            MaxRetryAttempts = o.Retries,
            BackoffType = DelayBackoffType.Exponential,
            UseJitter = true,
            Delay = o.RetryDelay,
            MaxDelay = o.MaxRetryDelay,
            ShouldRetryAfterHeader = true,
            ShouldHandle = args => ValueTask.FromResult(IsTransient(args.Outcome)),
        };
        var pipeline = new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddTimeout(o.TotalTimeout)
            .AddRetry(retry)
            .AddTimeout(o.AttemptTimeout)
            .Build();
        // The default handler checks the server's certificate; nothing here turns that off.
        var transport = o.Transport ?? new SocketsHttpHandler { ConnectTimeout = o.ConnectTimeout, PooledConnectionLifetime = TimeSpan.FromMinutes(2) };
        http = new HttpClient(new ResilienceHandler(pipeline) { InnerHandler = new SigningHandler(Clock, transport) }, disposeHandler: true)
        {
            BaseAddress = server,
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    internal ServerClock Clock { get; }

    /// <summary>The server's base address.</summary>
    public Uri Server => server;

    /// <inheritdoc/>
    public bool DebugLogging { get; set; }

    // The replay the game attached last, per board: it goes with every submission of its score.
    private readonly ConcurrentDictionary<string, AttachedReplay> replays = new(StringComparer.Ordinal);

    private sealed record AttachedReplay(long Score, Task<byte[]?> Bytes);

    /// <inheritdoc/>
    public void AttachReplay(string leaderboardId, long score, Task<byte[]?> replay)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(replay);
        replays[leaderboardId] = new AttachedReplay(score, replay);
        // A best made while this device's sign-in found no server waits for the next sign-in, which sends it.
        if (!signedIn && signInFailed && account is { SignedOut: false }) Waiting(leaderboardId, score);
    }

    /// <summary>How long a submission waits for its replay to be packed and written.</summary>
    public static readonly TimeSpan ReplayWait = TimeSpan.FromSeconds(10);

    /// <summary>What begins each of this client's log lines; the game names itself here.</summary>
    public string LogPrefix { get; set; } = "online games service: ";

    /// <summary>The configuration given to <see cref="Configure"/>, or null.</summary>
    public GamesServiceConfig? Config { get; private set; }

    /// <inheritdoc/>
    public bool IsSignedIn => signedIn;

    /// <inheritdoc/>
    public string UserName => signedIn && account != null ? account.Name : "";

    /// <summary>
    /// The player this device is registered as at the server, once not signed out: a round started while a silent
    /// sign-in is still on its way is theirs all the same.
    /// </summary>
    public string PlayerId => account is { SignedOut: false } a ? a.PlayerId : "";

    /// <summary>Whether this device has credentials at the server (signed in or not).</summary>
    public bool HasAccount => account != null;

    /// <summary>Requests sent and not yet answered (including their retries).</summary>
    public int RequestsInFlight => Volatile.Read(ref inFlight);

    /// <inheritdoc/>
    public PlayerNameRequest? PendingNameRequest { get; private set; }

    /// <inheritdoc/>
    public bool LeaderboardRequested { get; private set; }

    /// <inheritdoc/>
    public IReadOnlyList<LeaderboardInfo> Boards => boards;

    /// <inheritdoc/>
    public string? Problem => problem;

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
        runtime.AddFrameBoundaryWork(this);
    }

    /// <summary>
    /// Signs in. Silent: with this device's credentials, unless the player signed out; fails without them or when
    /// the server cannot be reached. Interactive: with the credentials kept (no new registration), else after the
    /// player has typed a name in the name dialog, by registering this device.
    /// </summary>
    public void Authenticate(Action<bool> completed, bool silent)
    {
        ArgumentNullException.ThrowIfNull(completed);
        OnGameThread();
        if (signedIn)
        {
            Deliver(() => completed(true));
            return;
        }
        if (problem != null)
        {
            Debug("sign-in failed: " + problem);
            Deliver(() => completed(false));
            return;
        }
        account = accounts.Get(server);
        var a = account;
        if (a == null)
        {
            if (silent)
            {
                Debug("silent sign-in failed: this device has no account at " + server.Authority);
                Deliver(() => completed(false));
                return;
            }
            if (PendingNameRequest?.Prompt != null)
            {
                // The dialog is taking a recovery code, not a name: that request signs in on its own.
                Debug("sign-in failed: a recovery code is being entered");
                Deliver(() => completed(false));
                return;
            }
            waitingForName.Add(completed);
            PendingNameRequest ??= new PlayerNameRequest(DisplayNameRules.Problem, AnswerName);
            return;
        }
        if (silent && a.SignedOut)
        {
            Debug("silent sign-in failed: the player signed out");
            Deliver(() => completed(false));
            return;
        }
        Start(ct => VerifyAsync(a, ct), r =>
        {
            bool ok = r.ok;
            if (ok)
            {
                signedIn = true;
                account = a.SignedOut ? a with { SignedOut = false } : a;
                if (a.SignedOut) accounts.Set(server, account);
            }
            else account = accounts.Get(server);
            signInFailed = !ok;
            Debug(ok ? "signed in" : "sign-in failed: " + r.note);
            completed(ok);
        }, (ok: false, note: "not sent"));
    }

    /// <summary>Signs out: the credentials stay, marked signed out, so the next silent sign-in fails.</summary>
    public void SignOut()
    {
        OnGameThread();
        if (!signedIn && (account == null || account.SignedOut)) return;
        signedIn = false;
        if (account != null)
        {
            account = account with { SignedOut = true };
            accounts.Set(server, account);
        }
        Debug("signed out");
    }

    /// <summary>
    /// Submits a score (the server keeps the best per period). True when the server took it, ranked or held for
    /// checking; false while nobody is signed in, or when the last retry failed. A submission that found no server
    /// is kept (the latest per board) and sent again later while signed in; <see cref="CheckOf"/> follows it.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        OnGameThread();
        var a = account;
        if (!signedIn || a == null || string.IsNullOrEmpty(leaderboardId))
        {
            Debug(!signedIn ? "score refused: nobody is signed in" : "score refused: no leaderboard id");
            Deliver(() => completed(false));
            return;
        }
        // One key for every attempt of this submission, so a retry after a lost answer is counted once.
        string key = RequestSigner.NewToken();
        var tracked = Track(leaderboardId, score, key);
        Start(ct => SubmitAsync(a, leaderboardId, score, key, ct), r =>
        {
            Debug("score " + score.ToString(System.Globalization.CultureInfo.InvariantCulture) + " for " + leaderboardId + ": " + r.Note);
            Answered(tracked, r);
            completed(r.Ok);
        }, new SubmitResult(false, "not sent", BestCheck.NotSent));
    }

    /// <summary>Opens the leaderboard screen (the menu calls it only while signed in).</summary>
    public void ShowLeaderboardUI()
    {
        OnGameThread();
        LeaderboardRequested = true;
    }

    /// <inheritdoc/>
    public void RequestLeaderboardUI() => ShowLeaderboardUI();

    /// <inheritdoc/>
    public void CloseLeaderboardUI() => LeaderboardRequested = false;

    /// <inheritdoc/>
    public void ReadLeaderboard(LeaderboardQuery query, Action<LeaderboardPage> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        OnGameThread();
        if (problem != null)
        {
            Deliver(() => completed(new LeaderboardPage(query, LeaderboardOutcome.UpdateRequired)));
            return;
        }
        var a = signedIn ? account : null;
        if (query.Scope == LeaderboardScope.AroundMe && a == null)
        {
            Deliver(() => completed(new LeaderboardPage(query, LeaderboardOutcome.SignedOut)));
            return;
        }
        Start(ct => ReadAsync(query, a, ct), p => completed(WithOwnBest(p)), new LeaderboardPage(query, LeaderboardOutcome.Failed));
    }

    /// <summary>Reads the replay kept with an entry of a leaderboard listing; the answer comes on the game thread.</summary>
    public void ReadReplay(string leaderboardId, string entryId, Action<ReplayDownload> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        OnGameThread();
        if (problem != null || string.IsNullOrEmpty(leaderboardId) || string.IsNullOrEmpty(entryId))
        {
            Deliver(() => completed(new ReplayDownload(problem != null ? LeaderboardOutcome.UpdateRequired : LeaderboardOutcome.Failed, null)));
            return;
        }
        Start(ct => ReadReplayAsync(leaderboardId, entryId, ct), completed, new ReplayDownload(LeaderboardOutcome.Failed, null));
    }

    /// <summary>The board's period on the server's public web pages, under the server's address (its path kept).</summary>
    public string? WebPage(string leaderboardId, LeaderboardPeriod period) =>
        string.IsNullOrEmpty(leaderboardId) ? null : new Uri(server, PagePath(leaderboardId, period)).AbsoluteUri;

    /// <summary>Runs the completions that requests have queued since the last frame, in the order they finished.</summary>
    public void AtFrameBoundary()
    {
        while (completions.TryDequeue(out var done)) done();
        FollowSubmissions();
        FollowDay();
    }

    /// <summary>
    /// Lets requests in flight finish for at most a second, then cancels them; their completions are not run. The
    /// game has saved its store before this, so nothing local waits on it.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var watch = Stopwatch.StartNew();
        while (Volatile.Read(ref inFlight) > 0 && watch.Elapsed < ExitWait) Thread.Sleep(5);
        closing.Cancel();
        http.Dispose();
        closing.Dispose();
    }

    private void AnswerName(PlayerNameRequest request, string? name)
    {
        OnGameThread();
        if (PendingNameRequest == request) PendingNameRequest = null;
        var callbacks = waitingForName.ToArray();
        waitingForName.Clear();
        if (name == null)
        {
            Debug("sign-in cancelled");
            Deliver(() =>
            {
                foreach (var c in callbacks) c(false);
            });
            return;
        }
        Start(ct => RegisterAsync(name, ct), r =>
        {
            account = accounts.Get(server);
            signedIn = r.ok && account != null;
            Debug(signedIn ? "registered and signed in" : "sign-in failed: the device could not be registered (" + r.note + ")");
            foreach (var c in callbacks) c(signedIn);
        }, (ok: false, note: "not sent"));
    }

    // Runs work off the game thread; its result, or the fallback if it failed unexpectedly, is delivered once.
    private void Start<T>(Func<CancellationToken, Task<T>> work, Action<T> deliver, T fallback)
    {
        if (disposed) return;
        Interlocked.Increment(ref inFlight);
        var token = closing.Token;
        _ = Task.Run(async () =>
        {
            T result = fallback;
            try
            {
                result = await work(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                // The game is closing: nobody is left to tell.
            }
            catch (Exception e)
            {
                // The log belongs to the game thread: the line goes there with the completion.
                string line = LogPrefix + "a request failed unexpectedly: " + e.GetType().Name + ": " + e.Message;
                completions.Enqueue(() => log.Warning(line));
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
            if (!token.IsCancellationRequested) completions.Enqueue(() => deliver(result));
        });
    }

    private void Deliver(Action done) => completions.Enqueue(done);

    private static bool IsTransient(Outcome<HttpResponseMessage> outcome)
    {
        if (outcome.Exception != null) return outcome.Exception is HttpRequestException or TimeoutRejectedException;
        int status = (int)outcome.Result!.StatusCode;
        return status >= 500 || status == 429;
    }

    private void OnGameThread()
    {
        if (Environment.CurrentManagedThreadId != gameThread)
            throw new InvalidOperationException("OnlineGamesService is used from another thread; call it only on the game thread, where its callbacks run.");
    }

    private void Debug(string text)
    {
        if (DebugLogging) log.Debug(LogPrefix + text);
    }
}
