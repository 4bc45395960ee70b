namespace Seasonblade.Desktop;

using Raylib_cs;
using Seasonblade.Platform.Services;

/// <summary>The window's clipboard through raylib; read only when the player pastes.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    /// <inheritdoc/>
    public string? GetText() => Raylib.GetClipboardText_();
}
