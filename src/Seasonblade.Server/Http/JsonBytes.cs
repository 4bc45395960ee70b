namespace Seasonblade.Server.Http;

using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

/// <summary>A 200 answer whose JSON was serialised before: the bytes are written as they are.</summary>
internal sealed class JsonBytes(byte[] body) : IResult
{
    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, 0, body.Length);
    }
}
