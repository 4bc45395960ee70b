namespace Seasonblade.Tests.Render;

using System.Collections.Generic;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>Collects the quads a component emits.</summary>
public sealed class QuadList : IQuadSink
{
    public readonly List<SpriteQuad> Quads = new();
    public void Quad(in SpriteQuad quad) => Quads.Add(quad);
}

public static class RenderKit
{
    /// <summary>A 64×32 px sprite at 32 ppu (2 × 1 units), pivot at the lower-left quarter.</summary>
    public static Sprite Block(string name = "block", int atlas = 0, float px = 0.25f, float py = 0.5f) =>
        new(name, atlas, 10, 20, 64, 32, new Vec2(px, py), 32f);
}
