namespace Seasonblade.Server.Http;

using System;
using Seasonblade.Server.Settings;

/// <summary>The request counters of this instance, one per limit the settings name.</summary>
internal sealed class RateLimits(ServerSettings settings, TimeProvider time)
{
    /// <summary>Every /v1 request, by address.</summary>
    public WindowLimiter PerAddress { get; } = new(time, settings.PerAddress, TimeSpan.FromSeconds(settings.LimitWindowSeconds));

    /// <summary>Every signed request, by player.</summary>
    public WindowLimiter PerPlayer { get; } = new(time, settings.PerPlayer, TimeSpan.FromSeconds(settings.LimitWindowSeconds));

    /// <summary>Registrations, by address.</summary>
    public WindowLimiter Registrations { get; } = new(time, settings.RegistrationsPerAddress, TimeSpan.FromSeconds(settings.RegistrationWindowSeconds));

    /// <summary>Recovery attempts, per address and per player named in the code, so neither one address nor many can try codes quickly.</summary>
    public WindowLimiter Recoveries { get; } = new(time, settings.RecoveriesPerAddress, TimeSpan.FromSeconds(settings.RegistrationWindowSeconds));
}
