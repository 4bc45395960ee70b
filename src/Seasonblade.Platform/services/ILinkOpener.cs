namespace Seasonblade.Platform.Services;

/// <summary>Opens links with the desktop's handler; the executable provides the real one.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the link; returns false when it could not be handed to the desktop.</summary>
    bool Open(string url);
}
