namespace Seasonblade.Game.Autoplay;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>Lets the bot add its pointer events after the real input has been read, so it plays through the same path as a person.</summary>
public sealed class AutoplayInput : IInputBackend
{
    private readonly IInputBackend inner;
    private readonly Runtime runtime;

    /// <summary>Wraps an input backend.</summary>
    public AutoplayInput(IInputBackend inner, AutoplayBot bot, Runtime runtime)
    {
        this.inner = inner;
        Bot = bot;
        this.runtime = runtime;
    }

    /// <summary>The bot.</summary>
    public AutoplayBot Bot { get; }

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        inner.Poll(state);
        Bot.Act(runtime, state);
    }
}
