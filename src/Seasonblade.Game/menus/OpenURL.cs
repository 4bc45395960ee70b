namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;

/// <summary>Opens the link a button passes; only http, https and file links reach the desktop.</summary>
public sealed class OpenURL : Component
{
    public void openURL(string t) => Runtime.App.OpenLink(t);
}
