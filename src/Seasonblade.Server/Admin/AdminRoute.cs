/*
 * Registers the admin endpoint and translates between HTTP and AdminActions. Map runs at startup
 * and hashes the configured token once, for the handler to reuse. Each request passes the token
 * check before its body is read, then parsing, then the action.
 */
namespace Seasonblade.Server.Admin;

using System;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Seasonblade.Server.Database;
using Seasonblade.Server.Http;
using Seasonblade.Server.Ranking;
using Seasonblade.Server.Settings;

/// <summary>
/// POST /v1/admin with "Authorization: Bearer TOKEN": the admin actions over HTTP. The route exists only when
/// Server:AdminToken is set; players' signatures do not open it.
/// </summary>
internal static class AdminRoute
{
    public static void Map(IEndpointRouteBuilder app, ServerSettings settings, Store store, Requests requests, RankIndex? index)
    {
        if (settings.AdminToken is null) return;
        byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(settings.AdminToken));
        app.MapPost("/v1/admin", (Func<HttpContext, Task<IResult>>)(async ctx =>
        {
            string auth = ctx.Request.Headers.Authorization.ToString();
            // Hashing both sides gives two 32-byte values whatever the length of the token sent,
            // which FixedTimeEquals needs because it returns at once on unequal lengths.
            byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(auth.StartsWith("Bearer ", System.StringComparison.Ordinal) ? auth[7..] : ""));
            if (!CryptographicOperations.FixedTimeEquals(given, expected))
                return requests.Problem(401, "admin-token", "a valid admin bearer token is required");
            var (body, problem) = await requests.BodyAsync(ctx);
            if (problem != null) return problem;
            if (requests.Parse(body, ApiJson.Default.AdminRequest, out var req) is { } bad) return bad;
            try
            {
                // RunAsync takes a single argument, a name for rename and a board for
                // remove-entry; Name wins when the request carries both. "no such player" is an
                // ordinary result, so it goes out with status 200, while a SettingsException
                // becomes a 400.
                string result = await AdminActions.RunAsync(store, settings, req.Action, req.PlayerId, req.Name ?? req.Board, index);
                return Results.Json(new AdminResponse(result), ApiJson.Default.AdminResponse);
            }
            catch (SettingsException e)
            {
                return requests.Problem(400, "bad-admin-request", e.Message);
            }
        }));
    }
}
