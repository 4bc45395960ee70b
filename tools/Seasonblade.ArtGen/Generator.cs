using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using Seasonblade.ArtGen.Art;
using Seasonblade.ArtGen.Audio;
using Seasonblade.ArtGen.Core;

namespace Seasonblade.ArtGen;

/// <summary>What one run wrote.</summary>
public sealed record GeneratedFile(string RelativePath, long Bytes, string Detail);

/// <summary>Draws every sprite, synthesizes every sound and writes them under one content folder.</summary>
public static class Generator
{
    /// <summary>The atlases and what goes into each, in a fixed order.</summary>
    public static List<(string Atlas, List<SpriteDef> Sprites)> Catalog()
    {
        var list = new List<(string, List<SpriteDef>)>();
        foreach (var pal in Palette.All)
            list.Add(($"player_{pal.Name}", new List<SpriteDef>(Player.Sprites(pal))));
        // What the arena draws between the background and the player, and in front of them, in one texture: its
        // sprites interleave by sorting order, and each switch of texture would start a draw batch.
        var actors = new List<SpriteDef>(Enemies.Sprites());
        actors.AddRange(World.Particles());
        actors.AddRange(Ui.Effects());
        actors.AddRange(World.Pieces());
        list.Add(("actors", actors));
        foreach (var pal in Palette.All)
            list.Add(($"background_{pal.Name}", new List<SpriteDef> { World.Background(pal) }));
        list.Add(("ui", new List<SpriteDef>(Ui.Sprites())));
        return list;
    }

    public static IReadOnlyList<GeneratedFile> Run(string outDir)
    {
        if (string.IsNullOrWhiteSpace(outDir)) throw new ArgumentException("no output folder given");
        string spriteDir = Path.Combine(outDir, "sprites");
        string soundDir = Path.Combine(outDir, "sounds");
        string previewDir = Path.Combine(outDir, "preview");
        Directory.CreateDirectory(spriteDir);
        Directory.CreateDirectory(soundDir);
        Directory.CreateDirectory(previewDir);

        var written = new List<GeneratedFile>();
        var catalog = Catalog();
        CheckUniqueNames(catalog);

        // Every sprite draws on its own surface, so the pictures do not depend on the order of the work.
        var atlases = new List<Atlas>();
        foreach (var (name, defs) in catalog)
        {
            var atlas = new Atlas(name);
            var rendered = new RenderedSprite[defs.Count];
            Parallel.For(0, defs.Count, i => rendered[i] = new RenderedSprite { Def = defs[i], Rgba = Raster.Render(defs[i]) });
            atlas.Sprites.AddRange(rendered);
            atlas.Pack();
            atlas.Write(spriteDir);
            atlases.Add(atlas);
            written.Add(Info(outDir, Path.Combine(spriteDir, name + ".qoi"), $"{atlas.Width}x{atlas.Height}, {defs.Count} sprites"));
            written.Add(Info(outDir, Path.Combine(spriteDir, name + ".atlas.json"), ""));
        }

        foreach (var f in SoundBank.Write(soundDir))
            written.Add(Info(outDir, f.Path, f.Detail));

        string icon = Icon.Write(outDir);
        written.Add(Info(outDir, icon, $"{Icon.Size}x{Icon.Size}"));

        string sheet = Path.Combine(previewDir, "contact-sheet.png");
        ContactSheet.Write(atlases, sheet);
        written.Add(Info(outDir, sheet, ""));
        return written;
    }

    private static void CheckUniqueNames(List<(string Atlas, List<SpriteDef> Sprites)> catalog)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (atlas, defs) in catalog)
            foreach (var d in defs)
                if (!seen.Add(d.Name)) throw new InvalidOperationException($"atlas {atlas}: sprite name {d.Name} is used twice");
    }

    private static GeneratedFile Info(string root, string path, string detail) =>
        new(Path.GetRelativePath(root, path).Replace('\\', '/'), new FileInfo(path).Length, detail);
}
