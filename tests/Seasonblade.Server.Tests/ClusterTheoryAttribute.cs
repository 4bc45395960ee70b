namespace Seasonblade.Server.Tests;

using Xunit;

/// <summary>A theory that starts PostgreSQL clusters of its own: skipped, with the reason, where it cannot.</summary>
public sealed class ClusterTheoryAttribute : TheoryAttribute
{
    public override string? Skip
    {
        get => PostgresCluster.Skip;
        set { }
    }
}
