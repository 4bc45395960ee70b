namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Xunit.Sdk;

/// <summary>
/// Theory rows for one database engine: the engine alone, or the engine before each row of a static member of the
/// test class. The PostgreSQL rows run when SEASONBLADE_TEST_PG names a database, and rows marked
/// <see cref="Redis"/> when SEASONBLADE_TEST_REDIS names a Redis; without them they are skipped with that message,
/// except in CI (CI=true), where they run and fail.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class EngineAttribute(string engine, string? cases = null) : DataAttribute
{
    public const string PostgresVariable = "SEASONBLADE_TEST_PG";
    public const string RedisVariable = "SEASONBLADE_TEST_REDIS";

    /// <summary>The row needs a real Redis too.</summary>
    public bool Redis { get; set; }

    public static string? RedisConnection => Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } c ? c : null;

    public static string? RedisSkip =>
        RedisConnection is null && !InCi ? $"Redis not configured: set {RedisVariable} to host:port (.ci/run starts one)" : null;

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } c ? c : null;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? PostgresSkip =>
        PostgresConnection is null && !InCi ? $"PostgreSQL not configured: set {PostgresVariable} to a connection string (.ci/run starts one)" : null;

    public override string? Skip
    {
        get => (engine == "postgres" ? PostgresSkip : null) ?? (Redis ? RedisSkip : null);
        set { }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        if (cases is null) return [[engine]];
        var member = testMethod.DeclaringType!.GetProperty(cases, BindingFlags.Public | BindingFlags.Static)
            ?? throw new InvalidOperationException($"{testMethod.DeclaringType.Name} has no static property {cases}");
        var rows = (IEnumerable<object?[]>)member.GetValue(null)!;
        return rows.Select(r => new object?[] { engine }.Concat(r).ToArray()).Cast<object[]>();
    }
}
