namespace Seasonblade.Platform.Scene;

/// <summary>One atlas texture of the content folder.</summary>
public sealed record AtlasInfo(string Name, string TexturePath, int Width, int Height);
