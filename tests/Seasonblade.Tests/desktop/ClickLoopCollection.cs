namespace Seasonblade.Tests.Desktop;

using Xunit;

/// <summary>Alone: other windows and builds running beside it would take the processor the taps are timed against.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClickLoopCollection
{
    public const string Name = "Click loop";
}
