/*
 * Resolves the key in a fixed order: a configured key wins and no file is touched, otherwise the
 * key file in the data folder is created if missing, checked and read. Either source goes through
 * ServerSettings.CheckKey.
 */
namespace Seasonblade.Server.Auth;

using System;
using System.IO;
using System.Security.Cryptography;
using Seasonblade.Server.Settings;

/// <summary>The server's secret key, from the settings or, for SQLite, from a file made at first start.</summary>
internal static class ServerKey
{
    public const string FileName = "server.key";

    public static byte[] Resolve(ServerSettings s)
    {
        if (s.ServerKey != null) return ServerSettings.CheckKey(s.ServerKey, "Server:Key");
        string path = Path.Combine(s.DataDir, FileName);
        if (!File.Exists(path))
        {
            string text = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) + "\n";
            try
            {
                // CreateNew fails if the file exists, so of two instances starting together only
                // one writes a key.
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var f = new FileStream(path, options);
                using var w = new StreamWriter(f);
                w.Write(text);
                w.Flush();
                // Forces the key to disk before it is used.
                f.Flush(true);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another instance made it first; use theirs.
            }
        }
        if (!OperatingSystem.IsWindows())
        {
            // Also covers files made earlier or by hand: mode 640 is refused for its group read
            // bit, 600 passes.
            var mode = File.GetUnixFileMode(path);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
                throw new SettingsException($"{path}: the server key is readable by others; chmod 600 it");
        }
        return ServerSettings.CheckKey(File.ReadAllText(path), path);
    }
}
