namespace Seasonblade.Tests.Core;

using Xunit;
using Seasonblade.Platform.Core;

public sealed class HotLoopsTests
{
    // Start-up runs it on a worker nobody waits for: a throw there would go unseen and leave the loops to the game thread.
    [Fact]
    public void Compiling_ahead_goes_through_every_type_of_the_platform_and_the_game_without_failing()
    {
        HotLoops.CompileAhead(typeof(Runtime).Assembly);
        HotLoops.CompileAhead(Seasonblade.Game.GameAssembly.Assembly);
    }
}
