namespace Seasonblade.Tests.Support;

using Xunit;

/// <summary>
/// Tests that run the executable's entry point in this process: it writes to the process's console, which
/// <see cref="DesktopRun"/> captures, so they run one at a time and apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "the process's console";
}
