/*
 * Serves the daily challenge over HTTP: an open read of the day and its seed, and a signed ticket
 * for the player's one attempt. Each handler first checks that a daily board is configured, then
 * takes the day and seed together from DailySeeds. GetTicket only reports the state of the ticket,
 * while IssueTicket lets the store decide between a new ticket, a repeat of an earlier one and a
 * practice run.
 */
namespace Seasonblade.Server.Http;

using System;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Seasonblade.Server.Contracts;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Storage;

/// <summary>
/// The daily challenge: GET /v1/daily (the day, its seed and the time left), and the signed player's one ticket of
/// the day (GET reads it, POST issues it as the attempt starts).
/// </summary>
internal static class DailyApi
{
    public static IEndpointRouteBuilder MapDailyApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/v1");

        // Today: everyone's seed, known from the day's start and no sooner.
        api.MapGet("/daily", GetDay);

        // The player's ticket of the day: read it, or ask for it as the attempt starts (once a day).
        api.MapGet("/daily/ticket", GetTicket);
        api.MapPost("/daily/ticket", IssueTicket);

        return app;
    }

    public static async Task<Results<Ok<DailyResponse>, ProblemHttpResult>> GetDay(HttpResponse response, [AsParameters] DailyServices services, CancellationToken ct)
    {
        if (Board(services) is not { } b) return NoChallenge(services);
        var (day, seed) = await services.Seeds.TodayAsync(ct);
        // Both bounds come from the day key returned with the seed, not from a second clock
        // reading, so the answer describes one day even if midnight passes between the calls.
        var (start, end) = DailyDays.Of(DateTimeOffset.FromUnixTimeSeconds(day));
        // The clock is read again here, so the day may have just ended: two seconds past the end
        // gives -2, which is sent as 0.
        long left = Math.Max(0, end.ToUnixTimeSeconds() - services.Time.GetUtcNow().ToUnixTimeSeconds());
        // The answer changes at the cut: nobody keeps it.
        response.Headers.CacheControl = "no-store";
        return TypedResults.Ok(new DailyResponse(b.Id, DailyDays.Name(day), Text(seed), start, end, left));
    }

    public static async Task<Results<Ok<TicketResponse>, ProblemHttpResult>> GetTicket(HttpRequest request, [AsParameters] DailyServices services, CancellationToken ct)
    {
        if (Board(services) is null) return NoChallenge(services);
        // Unlike IssueTicket, this keeps the default lookUp, since nothing below could tell an
        // unknown or banned player from one without a ticket.
        var (caller, denied) = await services.Requests.SignedAsync(request, [], needsIdempotencyKey: false);
        if (denied != null) return denied;
        var (day, seed) = await services.Seeds.TodayAsync(ct);
        var t = await services.Store.TicketAsync(day, caller.PlayerId, ct);
        // No row means the attempt is still open, a row without a replay hash that it was started,
        // and a row with one that a replay came in. The ticket number itself is left null in this
        // answer; only the POST hands it out.
        string state = t is null ? "open" : t.ReplayHash is null ? "used" : "submitted";
        return TypedResults.Ok(new TicketResponse(DailyDays.Name(day), Text(seed), t is null, null, state));
    }

    public static async Task<Results<Ok<TicketResponse>, Created<TicketResponse>, ProblemHttpResult>> IssueTicket(
        HttpRequest request, HttpResponse response, [AsParameters] DailyServices services, CancellationToken ct)
    {
        var requests = services.Requests;
        if (Board(services) is null) return NoChallenge(services);
        var (body, problem) = await requests.BodyAsync(request);
        if (problem != null) return problem;
        // The body is read first because the signature check takes its bytes. The lookup is
        // skipped because the store reports unknown and banned players through the outcome handled
        // below.
        var (caller, denied) = await requests.SignedAsync(request, body, needsIdempotencyKey: true, lookUp: false);
        if (denied != null) return denied;
        var (day, seed) = await services.Seeds.TodayAsync(ct);
        long now = services.Time.GetUtcNow().ToUnixTimeMilliseconds();
        // The number drawn here is only an offer: the answers below use issue.Ticket, so a
        // repeated request gets what the store holds for it.
        var issue = await services.Store.IssueTicketAsync(day, caller.PlayerId, caller.Nonce, caller.IdempotencyKey, DailyDays.Draw(), now);
        switch (issue.Outcome)
        {
            case SubmitOutcome.UnknownPlayer: return requests.UnknownPlayer();
            case SubmitOutcome.Banned: return requests.Banned();
            case SubmitOutcome.ReplayedNonce: return requests.ReplayedNonce();
        }
        string name = DailyDays.Name(day);
        // Fresh has to be tested before the ticket number, or a newly issued ticket would be
        // answered as a replay.
        if (issue.Fresh) return TypedResults.Created((string?)null, new TicketResponse(name, Text(seed), true, Text(issue.Ticket), "issued"));
        if (issue.Ticket != 0)
        {
            response.Headers["Idempotent-Replayed"] = "true";
            return TypedResults.Ok(new TicketResponse(name, Text(seed), true, Text(issue.Ticket), "issued"));
        }
        // The day's attempt started before: this one is practice, never ranked.
        return TypedResults.Ok(new TicketResponse(name, Text(seed), false, null, "used"));
    }

    private static BoardSettings? Board(DailyServices services) => services.Boards.Daily;

    private static ProblemHttpResult NoChallenge(DailyServices services) =>
        services.Requests.Problem(404, "no-daily-challenge", "this server has no daily-challenge board");

    /// <summary>
    /// Seeds and tickets travel as strings because a JSON reader that uses doubles loses whole
    /// numbers above 2^53: 9007199254740993 would come back as 9007199254740992.
    /// </summary>
    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);
}
