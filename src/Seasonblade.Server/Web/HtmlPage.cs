namespace Seasonblade.Server.Web;

using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

/// <summary>
/// A page written before: its bytes as they are, with the status it answers. Every page forbids scripts, frames
/// and other origins' styles: what it shows of players is text, and a browser should never be asked to run any.
/// </summary>
internal sealed class HtmlPage(int status, byte[] body) : IResult
{
    public const string Policy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        response.ContentLength = body.Length;
        response.Headers.ContentSecurityPolicy = Policy;
        response.Headers.XContentTypeOptions = "nosniff";
        return response.Body.WriteAsync(body, 0, body.Length);
    }
}
