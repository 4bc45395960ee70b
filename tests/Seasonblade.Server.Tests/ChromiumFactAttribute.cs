namespace Seasonblade.Server.Tests;

using Xunit;

/// <summary>A test in a real browser: skipped, saying why, where Chromium is not installed, except in CI (CI=true), where it runs and fails.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Chromium.Executable is null && !EngineAttribute.InCi) Skip = "chromium is not installed: apt-get install chromium (.ci/run installs it)";
    }
}
