namespace Seasonblade.Tests.Support;

using Xunit;

/// <summary>
/// Tests that count the bytes a frame allocates while saves are written on the writer's thread: they hold only on a
/// machine that keeps up with the game as a player's does, so they run alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredCollection
{
    public const string Name = "measured alone";
}
