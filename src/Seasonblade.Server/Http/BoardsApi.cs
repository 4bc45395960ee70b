namespace Seasonblade.Server.Http;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using JsonOptions = Microsoft.AspNetCore.Http.Json.JsonOptions;
using Seasonblade.Server.Contracts;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Storage;

/// <summary>The /v1/boards reading routes: the boards, a period's listings and the replays of verified entries.</summary>
internal static partial class BoardsApi
{
    private const int MaxPage = 100;
    private const int DefaultPage = 20;

    public static IEndpointRouteBuilder MapBoardsApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/v1");

        // Every board and the periods each has.
        api.MapGet("/boards", ListBoards);

        // A period's listing: pages from the top, and (signed) the player's neighbourhood and own entry.
        api.MapGet("/boards/{board}/{period}/top", GetTop);
        api.MapGet("/boards/{board}/{period}/around", GetAround);
        api.MapGet("/boards/{board}/{period}/me", GetMine);

        // The replay that set a verified entry.
        api.MapGet("/boards/{board}/entries/{id}/replay", GetReplay);

        return app;
    }

    public static Ok<BoardsResponse> ListBoards(BoardCatalog boards) =>
        TypedResults.Ok(new BoardsResponse(boards.All.Select(boards.Info).ToList(), Periods.Names));

    public static async Task<Results<JsonBytes, ProblemHttpResult>> GetTop(
        string board, string period, [FromQuery] string? limit, [FromQuery] string? cursor, [AsParameters] BoardServices services, TopPageCache cache,
        IOptions<JsonOptions> json, CancellationToken ct)
    {
        if (services.Boards.Find(board, period, out var b) is { } missing) return missing;
        if (services.Requests.QueryNumber("limit", limit, DefaultPage, MaxPage, out int size) is { } badLimit) return badLimit;
        if (!TryPlace(services, ref cursor, period, out long start, out var after))
            return services.Requests.Problem(400, "bad-cursor", "cursor: not one that this board's listing gave out");
        // The same page for every reader: read once, kept as its bytes (see TopPageCache for how stale it may be).
        byte[] body = await cache.GetAsync(board, period, size, cursor, start, async () =>
            JsonSerializer.SerializeToUtf8Bytes(await ReadTopAsync(services, b, period, start, size, after), json.Value.SerializerOptions.GetTypeInfo(typeof(PageResponse))));
        ct.ThrowIfCancellationRequested();
        return new JsonBytes(body);
    }

    public static async Task<Results<Ok<PageResponse>, ProblemHttpResult>> GetAround(
        string board, string period, [FromQuery] string? count, HttpRequest request, [AsParameters] BoardServices services, CancellationToken ct)
    {
        if (services.Boards.Find(board, period, out var b) is { } missing) return missing;
        if (services.Requests.QueryNumber("count", count, 5, 50, out int size) is { } badCount) return badCount;
        var (caller, denied) = await services.Requests.SignedAsync(request, [], needsIdempotencyKey: false, lookUp: false);
        if (denied != null) return denied;
        long start = Periods.Cut(period, services.Time.GetUtcNow()).start.ToUnixTimeSeconds();
        var (me, refused) = await OwnAsync(services, board, period, start, caller.PlayerId, ct);
        if (refused != null) return refused;
        if (me is null) return TypedResults.Ok(new PageResponse(services.Boards.Info(b), PeriodOf(period, start), [], null));
        var near = await services.Store.NeighboursAsync(board, period, start, size, me.Place, ct);
        var window = new List<EntryRow>(near.Count + 1);
        window.AddRange(near.Where(e => e.Side == 0).Reverse());
        window.Add(me);
        window.AddRange(near.Where(e => e.Side == 1));
        var entries = await RankedAsync(services, b, period, start, window, first: false, ct);
        return TypedResults.Ok(new PageResponse(services.Boards.Info(b), PeriodOf(period, start), entries, null));
    }

    public static async Task<Results<Ok<MeResponse>, ProblemHttpResult>> GetMine(
        string board, string period, HttpRequest request, [AsParameters] BoardServices services, CancellationToken ct)
    {
        if (services.Boards.Find(board, period, out var b) is { } missing) return missing;
        var (caller, denied) = await services.Requests.SignedAsync(request, [], needsIdempotencyKey: false, lookUp: false);
        if (denied != null) return denied;
        long start = Periods.Cut(period, services.Time.GetUtcNow()).start.ToUnixTimeSeconds();
        var (me, refused) = await OwnAsync(services, board, period, start, caller.PlayerId, ct);
        if (refused != null) return refused;
        EntryView? view = null;
        if (me != null) view = (await RankedAsync(services, b, period, start, [me], first: false, ct))[0];
        long total = await services.Store.CountAsync(board, period, start, ct);
        PendingView? pending = null;
        if (services.Boards.Verifies(b))
        {
            // The best of the player's waiting scores that was played in this period and beats what it ranks.
            foreach (var v in await services.Store.PendingAsync(board, caller.PlayerId, ct))
            {
                var at = DateTimeOffset.FromUnixTimeMilliseconds(v.SubmittedAt);
                if (Periods.Cut(period, at).start.ToUnixTimeSeconds() != start || (me != null && v.RankKey <= me.RankKey)) continue;
                pending = new PendingView(b.Score(v.RankKey), at, VerificationState.Name((short)v.State), v.State == VerificationState.Held ? v.Note : null);
                break;
            }
        }
        return TypedResults.Ok(new MeResponse(services.Boards.Info(b), PeriodOf(period, start), view, total, pending));
    }

    public static async Task<Results<FileContentHttpResult, ProblemHttpResult>> GetReplay(
        string board, string id, HttpResponse response, [AsParameters] BoardServices services, CancellationToken ct)
    {
        if (services.Boards.Find(board, out var b) is { } unknown) return unknown;
        if (!EntryId().IsMatch(id)) return services.Requests.Problem(404, "unknown-entry", $"no entry \"{Requests.Clip(id)}\" on this board");
        byte[]? bytes;
        if (b.Daily)
        {
            // A day's attempts are taken on that day only, so one sent before today's start is of a day that ended:
            // while the day is open nobody may copy the inputs of its leader.
            long today = DailyDays.Of(services.Time.GetUtcNow()).start.ToUnixTimeMilliseconds();
            bytes = await services.Store.ReplayBeforeAsync(board, id, today, ct);
            if (bytes is null && await services.Store.ReplayAsync(board, id, ct) is not null)
                return services.Requests.Problem(404, "replay-hidden", $"entry {id} is of today's daily challenge: its replay is public once the day ends, at 00:00 UTC");
        }
        else bytes = await services.Store.ReplayAsync(board, id, ct);
        if (bytes is null) return services.Requests.Problem(404, "no-replay", $"no verified replay for entry {id} of {board}");
        // A replay never changes once kept under its id, but its player may be hidden: caches keep it for minutes only.
        response.Headers.CacheControl = "public, max-age=300";
        return TypedResults.Bytes(bytes, "application/octet-stream", id + ".sbrp");
    }

    /// <summary>
    /// The period start and the place after which a listing's page begins: the current period's from its start
    /// without a cursor (an empty one counts as none, and becomes null), the cursor's own period otherwise; false
    /// for a cursor this listing never gave out.
    /// </summary>
    internal static bool TryPlace(BoardServices services, ref string? cursor, string period, out long start, out (long, long, string)? after)
    {
        start = Periods.Cut(period, services.Time.GetUtcNow()).start.ToUnixTimeSeconds();
        after = null;
        if (cursor is not { Length: > 0 })
        {
            cursor = null;
            return true;
        }
        if (!Cursor.TryRead(cursor, period, out start, out var place)) return false;
        after = place;
        return true;
    }

    /// <summary>A page from the top, ranked, with the next page's cursor; read for every reader who shares it, so no reader's leaving cancels it.</summary>
    internal static async Task<PageResponse> ReadTopAsync(BoardServices services, BoardSettings b, string period, long start, int size, (long, long, string)? after)
    {
        var rows = await services.Store.TopAsync(b.Id, period, start, size, after, CancellationToken.None);
        var entries = await RankedAsync(services, b, period, start, rows, first: after is null, CancellationToken.None);
        string? next = rows.Count == size ? Cursor.Write(period, start, rows[^1].Place) : null;
        return new PageResponse(services.Boards.Info(b), PeriodOf(period, start), entries, next);
    }

    [GeneratedRegex("^[0-9a-f]{16,48}$")]
    private static partial Regex EntryId();

    internal static PeriodInfo PeriodOf(string period, long start)
    {
        var at = DateTimeOffset.FromUnixTimeSeconds(start);
        return new(period, at, Periods.Cut(period, at).end);
    }

    // The caller's standing and entry in one read; a problem for an unknown or banned player.
    private static async Task<(EntryRow? me, ProblemHttpResult? problem)> OwnAsync(BoardServices services, string board, string period, long start, string playerId,
        CancellationToken ct)
    {
        var own = await services.Store.OwnEntryAsync(board, period, start, playerId, ct);
        if (own is null) return (null, services.Requests.UnknownPlayer());
        if (own.Banned != 0) return (null, services.Requests.Banned());
        return (own.Entry, null);
    }

    /// <summary>
    /// Ranks a run of consecutive entries: equal scores share the place of the first of them (1, 2, 2, 4). With
    /// the rank index, each distinct score's rank is one plus the count of better ones there; without it, two
    /// counts in the database place the run's first entry and the rest follow from their position in the run.
    /// </summary>
    internal static async Task<List<EntryView>> RankedAsync(BoardServices services, BoardSettings b, string period, long start, List<EntryRow> run, bool first,
        CancellationToken ct)
    {
        var views = new List<EntryView>(run.Count);
        if (run.Count == 0) return views;
        if (!first && services.Index is { } index)
        {
            var distinct = run.Select(e => e.RankKey).Distinct().ToList();
            if (await index.BetterCountsAsync(new RankSet(b.Id, period, start), distinct) is { } counts)
            {
                foreach (var e in run)
                    views.Add(View(b, e, counts[distinct.IndexOf(e.RankKey)] + 1));
                return views;
            }
        }
        long better = 0, before = 0;
        if (!first)
        {
            better = await services.Store.CountBetterAsync(b.Id, period, start, run[0].RankKey, ct);
            before = better + await services.Store.CountTiedBeforeAsync(b.Id, period, start, run[0].Place, ct);
        }
        long rank = better + 1;
        for (int i = 0; i < run.Count; i++)
        {
            if (i > 0 && run[i].RankKey != run[i - 1].RankKey) rank = before + i + 1;
            views.Add(View(b, run[i], rank));
        }
        return views;
    }

    private static EntryView View(BoardSettings b, EntryRow e, long rank) =>
        new(rank, e.PlayerId, e.Name, b.Score(e.RankKey), DateTimeOffset.FromUnixTimeMilliseconds(e.SubmittedAt), e.EntryId);
}
