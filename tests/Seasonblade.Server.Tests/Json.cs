namespace Seasonblade.Server.Tests;

using System.Net.Http;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Threading.Tasks;
using Xunit;

/// <summary>Reading answers: a success body, or a problem body with its status.</summary>
internal static class Json
{
    public static async Task<T> OkAsync<T>(HttpResponseMessage res, JsonTypeInfo<T> info)
    {
        string text = await res.Content.ReadAsStringAsync();
        Assert.True(res.IsSuccessStatusCode, $"{(int)res.StatusCode}: {text}");
        return JsonSerializer.Deserialize(text, info)!;
    }

    /// <summary>Asserts a problem+json answer with this status and returns its detail.</summary>
    public static async Task<string> ProblemAsync(HttpResponseMessage res, int status)
    {
        string text = await res.Content.ReadAsStringAsync();
        Assert.True((int)res.StatusCode == status, $"expected {status}, got {(int)res.StatusCode}: {text}");
        Assert.Equal("application/problem+json", res.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(status, doc.RootElement.GetProperty("status").GetInt32());
        return doc.RootElement.GetProperty("detail").GetString()!;
    }
}
