namespace Seasonblade.Platform.Services;

/// <summary>Why a name cannot be used, or null when it can; <paramref name="normalized"/> is then the form to keep.</summary>
public delegate string? NameCheck(string? name, out string normalized);
