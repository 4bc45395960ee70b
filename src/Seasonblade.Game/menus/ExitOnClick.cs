using Seasonblade.Platform;

namespace Seasonblade.Game;

/// <summary>Ends the application.</summary>
public sealed class ExitOnClick : Component
{
    public void Quit() => Runtime.App.Quit();
}
