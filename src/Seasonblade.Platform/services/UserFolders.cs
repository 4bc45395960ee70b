namespace Seasonblade.Platform.Services;

using System;
using System.IO;

/// <summary>Where a program keeps a user's files on each operating system.</summary>
public static class UserFolders
{
    /// <summary>
    /// The data folder of a program named <paramref name="appName"/>: <c>$XDG_DATA_HOME/appname</c> (else
    /// <c>~/.local/share/appname</c>) on Linux, <c>~/Library/Application Support/AppName</c> on macOS,
    /// <c>%APPDATA%\AppName</c> on Windows.
    /// </summary>
    public static string Data(string appName)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", appName);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, appName.ToLowerInvariant());
    }

    /// <summary>
    /// The configuration folder of a program named <paramref name="appName"/>: <c>$XDG_CONFIG_HOME/appname</c> (else
    /// <c>~/.config/appname</c>) on Linux, <c>~/Library/Preferences/AppName</c> on macOS, <c>%APPDATA%\AppName</c> on Windows.
    /// </summary>
    public static string Config(string appName)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Preferences", appName);
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
        return Path.Combine(root, appName.ToLowerInvariant());
    }
}
