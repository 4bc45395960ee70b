namespace Seasonblade.Server.Tests;

using Xunit;

/// <summary>Tests that kill servers and restart databases run alone, so that they disturb no other test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FaultCollection
{
    public const string Name = "faults";
}
