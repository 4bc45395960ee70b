namespace Seasonblade.Online;

using System;
using System.Net;
using Seasonblade.Platform.Core;

/// <summary>
/// The leaderboard server's address as given with --server: https with the certificate checked, or plain http to
/// this computer only (127.0.0.0/8, ::1, localhost), so no secret or signature crosses a network in the clear.
/// </summary>
public static class ServerAddress
{
    /// <summary>
    /// Parses an address; a bad one throws <see cref="FormatException"/> with a one-line reason that begins with
    /// <paramref name="source"/>, where the address came from (the flag, or the settings file's key).
    /// </summary>
    public static Uri Parse(string? text, string source = "--server")
    {
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException($"{source} needs a URL such as https://scores.example.org or http://127.0.0.1:5080");
        bool parsed = Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri);
        string shown = Shown(text, parsed ? uri : null);
        if (!parsed || (uri!.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
            throw new FormatException($"{source} '{shown}': not an http or https URL");
        if (uri.UserInfo.Length > 0) throw new FormatException($"{source} '{shown}': a user name or password does not belong in the URL");
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) throw new FormatException($"{source} '{shown}': the URL takes no query or fragment");
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            throw new FormatException($"{source} '{shown}': plain http is only for this computer (127.0.0.1, ::1, localhost); use https");
        // The routes are relative to the base, which must end with a slash to keep its path.
        string s = uri.GetLeftPart(UriPartial.Path);
        return new Uri(s.EndsWith('/') ? s : s + "/");
    }

    // What an error may echo: cut short and escaped, and never a password typed into the URL.
    private static string Shown(string text, Uri? uri) =>
        TextClip.Echo(uri != null && uri.UserInfo.Length > 0 ? uri.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped) : text);

    /// <summary>Whether the address names this computer.</summary>
    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
