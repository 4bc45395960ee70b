namespace Seasonblade.Platform.Scene;

/// <summary>One atlas texture of the content folder.</summary>
public sealed record AtlasInfo(string Name, string TexturePath, int Width, int Height)
{
    /// <summary>
    /// A texel whose eight neighbours are opaque white as well (plain shapes are drawn from it, in the same batch as
    /// the sprites); null when the index says the atlas has none, or when it does not say (see <see cref="WhiteListed"/>).
    /// </summary>
    public (int X, int Y)? WhiteTexel { get; init; }

    /// <summary>Whether the index lists the white texel; an index written before it did leaves the renderer to look.</summary>
    public bool WhiteListed { get; init; }
}
