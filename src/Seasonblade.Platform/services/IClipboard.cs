namespace Seasonblade.Platform.Services;

/// <summary>The desktop's clipboard, read for pasting; the executable provides the real one.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();
}
