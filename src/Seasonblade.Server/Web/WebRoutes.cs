/*
 * Maps the site's GET addresses to WebPages, which is resolved from services for each request and
 * builds the answers. Only the stylesheet is answered here, from bytes held in memory.
 */
namespace Seasonblade.Server.Web;

using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

/// <summary>The web pages' addresses, outside /v1: the API's clients never need them.</summary>
internal static class WebRoutes
{
    /// <summary>
    /// Encoded once when the type is initialised, so stylesheet requests share one array; nothing
    /// may write to it.
    /// </summary>
    private static readonly byte[] Style = Encoding.UTF8.GetBytes(PageStyle.Css);

    public static IEndpointRouteBuilder MapWebPages(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", (WebPages pages) => pages.Index());
        app.MapGet("/boards/{board}/{period}", (string board, string period, string? cursor, string? limit, WebPages pages) =>
            pages.BoardAsync(board, period, cursor, limit));
        app.MapGet("/players/{id}", (string id, WebPages pages) => pages.PlayerAsync(id));
        app.MapGet("/search", (string? q, WebPages pages) => pages.SearchAsync(q));
        app.MapGet(WebPages.StylePath, (HttpResponse response) =>
        {
            // A browser may go on using its copy for an hour, so a changed style can reach
            // returning visitors that late.
            response.Headers.CacheControl = "public, max-age=3600";
            return Results.Bytes(Style, "text/css; charset=utf-8");
        });
        return app;
    }
}
