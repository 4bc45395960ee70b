namespace Seasonblade.Server.Http;

using System;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Seasonblade.Server.Admin;
using Seasonblade.Server.Contracts;
using Seasonblade.Server.Settings;

/// <summary>
/// POST /v1/admin with "Authorization: Bearer TOKEN": the admin actions over HTTP. The route exists only when
/// Server:AdminToken is set; players' signatures do not open it.
/// </summary>
internal static class AdminApi
{
    public static IEndpointRouteBuilder MapAdminApi(this IEndpointRouteBuilder app)
    {
        if (app.ServiceProvider.GetRequiredService<ServerSettings>().AdminToken is null) return app;
        var api = app.MapGroup("/v1");

        // One operator action: rename, hide, unhide, ban, unban or remove-entry.
        api.MapPost("/admin", RunAction);

        return app;
    }

    public static async Task<Results<Ok<AdminResponse>, ProblemHttpResult>> RunAction(HttpRequest request, [AsParameters] AdminServices services)
    {
        var requests = services.Requests;
        // Both sides hashed, so that the comparison takes the same time whatever the length of the guess.
        byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(services.Settings.AdminToken!));
        string auth = request.Headers.Authorization.ToString();
        byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth[7..] : ""));
        if (!CryptographicOperations.FixedTimeEquals(given, expected))
            return requests.Problem(401, "admin-token", "a valid admin bearer token is required");
        var (body, problem) = await requests.BodyAsync(request);
        if (problem != null) return problem;
        if (requests.Parse(body, ApiJson.Default.AdminRequest, out var req) is { } bad) return bad;
        try
        {
            string result = await AdminActions.RunAsync(services.Store, services.Settings, req.Action, req.PlayerId, req.Name ?? req.Board, services.Index);
            return TypedResults.Ok(new AdminResponse(result));
        }
        catch (SettingsException e)
        {
            return requests.Problem(400, "bad-admin-request", e.Message);
        }
    }
}
