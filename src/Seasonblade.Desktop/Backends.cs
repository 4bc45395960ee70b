using System;
using Seasonblade.Platform;

namespace Seasonblade.Desktop;

/// <summary>Chooses and owns the backends of a run: headless, or the window.</summary>
public sealed class BackendSet : IDisposable
{
    private readonly Action<CommandLine>? finish;
    private readonly Action? dispose;

    private BackendSet(HostBackends backends, Action<CommandLine>? finish, Action? dispose)
    {
        Backends = backends;
        this.finish = finish;
        this.dispose = dispose;
    }

    /// <summary>The host's backend set.</summary>
    public HostBackends Backends { get; }

    /// <summary>Creates the backends the options ask for; null (after printing why) when they cannot be had.</summary>
    public static BackendSet? Create(CommandLine options, Runtime runtime)
    {
        if (options.Headless)
        {
            var headless = new HeadlessBackend(1f / 60f, new Vec2(options.Width, options.Height));
            return new BackendSet(headless.AsBackends(), o =>
            {
                if (o.Screenshot != null) runtime.Log.Warning($"--screenshot {o.Screenshot}: the headless host draws nothing; no picture written");
            }, null);
        }
        Console.Error.WriteLine("seasonblade: this build has no window backend yet; run with --headless");
        return null;
    }

    /// <summary>Work at the end of a run (the screenshot).</summary>
    public void Finish(CommandLine options) => finish?.Invoke(options);

    /// <inheritdoc/>
    public void Dispose() => dispose?.Invoke();
}
