namespace Seasonblade.Online;

/// <summary>
/// This device's player at one server: the id and secret from its registration, the display name, and whether the
/// player signed out (the credentials stay, so signing in again does not register anew).
/// </summary>
public sealed record Account(string PlayerId, string Secret, string Name, bool SignedOut);
