/*
 * Passes a Quit call on to the running application, which does the closing.
 */
namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;

/// <summary>Ends the application.</summary>
public sealed class ExitOnClick : Component
{
    public void Quit() => Runtime.App.Quit();
}
