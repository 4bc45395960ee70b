namespace Seasonblade.Desktop;

using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Raylib_cs;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;

/// <summary>
/// The atlas textures, decoded off the game thread and uploaded at frame boundaries. A frame that draws an atlas
/// not yet uploaded decodes it (all such side by side) and waits for it rather than drawing without it: the first
/// frame does, and <see cref="WaitedFrames"/> counts every such frame. What the game asks for ahead
/// (<see cref="RenderWorld.Preload"/>, a scene's preload list) is decoded in the background one atlas at a time
/// and uploaded at the end of a frame; an atlas released and not drawn is freed. CPU-side pixels are freed as
/// soon as they are uploaded.
/// </summary>
internal sealed class AtlasTextures : IDisposable
{
    private sealed class Slot
    {
        public required AtlasInfo Info;
        public Task<Raylib_cs.Image>? Decode;
        public Texture2D Texture;
        public bool Ready;
        public Rectangle White;
        public bool HasWhite;
    }

    private readonly Slot[] slots;
    private readonly bool[] needed;
    private readonly bool[] drawn;
    private readonly Log log;

    public AtlasTextures(IReadOnlyList<AtlasInfo> atlases, Log log)
    {
        this.log = log;
        slots = new Slot[atlases.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot { Info = atlases[i] };
        needed = new bool[slots.Length];
        drawn = new bool[slots.Length];
    }

    public int Count => slots.Length;

    /// <summary>Frames that waited for an atlas to be decoded (the first frame, when it draws any).</summary>
    public int WaitedFrames { get; private set; }

    /// <summary>Atlases uploaded so far.</summary>
    public int ReadyCount
    {
        get
        {
            int n = 0;
            foreach (var s in slots) if (s.Ready) n++;
            return n;
        }
    }

    /// <summary>An uploaded atlas's texture (only called for atlases <see cref="Prepare"/> has made ready).</summary>
    public Texture2D Texture(int atlas) => slots[atlas].Texture;

    /// <summary>Whether an atlas is uploaded and has a white texel; <paramref name="white"/> is its source rectangle.</summary>
    public bool White(int atlas, out Texture2D texture, out Rectangle white)
    {
        var s = slots[atlas];
        texture = s.Texture;
        white = s.White;
        return s.Ready && s.HasWhite;
    }

    /// <summary>
    /// An atlas newly asked for: one the first scene draws at once starts decoding now (side by side with the
    /// others, while the scene is made); the rest wait for <see cref="EndFrame"/>, which takes them one at a time.
    /// </summary>
    public void Wanted(int atlas, bool shownAtOnce)
    {
        if (drawnOnce || !shownAtOnce || (uint)atlas >= (uint)slots.Length || slots[atlas].Decode != null) return;
        slots[atlas].Decode = StartDecode(slots[atlas].Info);
    }

    private bool drawnOnce;

    /// <summary>A scene load reads an atlas: uploaded now, waiting for its decoding when the workers have not finished it.</summary>
    public void Needed(int atlas)
    {
        if ((uint)atlas >= (uint)slots.Length || slots[atlas].Ready) return;
        var s = slots[atlas];
        s.Decode ??= StartDecode(s.Info);
        Upload(s);
    }

    /// <summary>Before a frame is drawn: uploads every atlas the frame draws, decoding and waiting for those not yet decoded.</summary>
    public void Prepare(DrawList list)
    {
        var commands = list.Commands;
        bool any = false;
        Array.Clear(drawn);
        for (int i = 0; i < commands.Length; i++)
        {
            if (commands[i].Kind != DrawCommandKind.Quad) continue;
            int a = commands[i].Quad.atlas;
            if ((uint)a >= (uint)slots.Length) continue;
            drawn[a] = true;
            if (!slots[a].Ready && !needed[a]) needed[a] = any = true;
        }
        if (!any) return;
        // Side by side: the frame waits for the slowest, not for their sum.
        for (int a = 0; a < slots.Length; a++) if (needed[a]) slots[a].Decode ??= StartDecode(slots[a].Info);
        bool waited = false;
        for (int a = 0; a < slots.Length; a++)
        {
            if (!needed[a]) continue;
            needed[a] = false;
            if (!slots[a].Decode!.IsCompleted)
            {
                waited = true;
                log.Debug($"a frame waits for sprites/{TextClip.Echo(Path.GetFileName(slots[a].Info.TexturePath))}: nothing asked for it ahead");
            }
            Upload(slots[a]);
        }
        if (waited) WaitedFrames++;
    }

    /// <summary>After a frame: uploads an atlas the background has decoded, starts the next one asked for, frees released ones.</summary>
    public void EndFrame(RenderWorld world)
    {
        drawnOnce = true;
        bool pending = false;
        for (int a = 0; a < slots.Length; a++)
        {
            var s = slots[a];
            if (s.Ready && !drawn[a] && world.DemandOf(a) == AtlasDemand.Released) Free(s);
            else if (s.Decode != null && !s.Ready)
            {
                if (!s.Decode.IsCompleted)
                {
                    pending = true;
                    continue;
                }
                // One upload per frame keeps the frame's own time even.
                Upload(s);
                return;
            }
        }
        if (pending) return;
        for (int a = 0; a < slots.Length; a++)
        {
            var s = slots[a];
            if (s.Decode == null && world.DemandOf(a) == AtlasDemand.Wanted)
            {
                s.Decode = StartDecode(s.Info);
                return;
            }
        }
    }

    private static void Free(Slot s)
    {
        Raylib.UnloadTexture(s.Texture);
        s.Texture = default;
        s.Ready = false;
        s.HasWhite = false;
        s.Decode = null;
    }

    // Reading and decoding on a worker thread: the game thread never waits on the disk for an atlas it is not drawing.
    private static Task<Raylib_cs.Image> StartDecode(AtlasInfo info) => Task.Run(() =>
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(info.TexturePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default(Raylib_cs.Image);
        }
        // raylib picks the decoder by the extension: the generator writes QOI, which decodes several times faster than PNG.
        return Raylib.LoadImageFromMemory(Path.GetExtension(info.TexturePath).ToLowerInvariant(), bytes);
    });

    private void Upload(Slot s)
    {
        var image = s.Decode!.Result;
        string file = "sprites/" + Path.GetFileName(s.Info.TexturePath);
        if (!Raylib.IsImageValid(image) || image.Width != s.Info.Width || image.Height != s.Info.Height)
        {
            Raylib.UnloadImage(image);
            throw new SceneDataException(file, "$", $"a QOI or PNG image of {s.Info.Width}x{s.Info.Height} pixels that can be decoded (as its index says)");
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        FindWhite(s, image, file);
        s.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(s.Texture, TextureFilter.Bilinear);
        s.Decode = Task.FromResult(default(Raylib_cs.Image));
        s.Ready = true;
        NativeHeap.Trim();
    }

    // The index says where the white texel is; an older index without it costs one scan of the pixels.
    private unsafe void FindWhite(Slot s, Raylib_cs.Image image, string file)
    {
        var px = (byte*)image.Data;
        int w = image.Width;
        if (s.Info.WhiteListed)
        {
            if (s.Info.WhiteTexel is not (int x, int y)) return;
            if (!WhiteBlock(px, w, x, y))
            {
                // A stale index: the shapes would take a colour from the picture.
                throw new SceneDataException("sprites/" + s.Info.Name + ".atlas.json", "$.white", "a texel that is opaque white with its eight neighbours in the picture");
            }
            Place(s, x, y);
            return;
        }
        log.Debug($"{TextClip.Echo(file)}: its index lists no white texel; looking for one");
        for (int y = 1; y < image.Height - 1; y++)
        {
            for (int x = 1; x < w - 1; x++)
            {
                if (!WhiteBlock(px, w, x, y)) continue;
                Place(s, x, y);
                return;
            }
        }
    }

    // The centre of a 3x3 block of opaque white: bilinear sampling there reads pure white.
    private static void Place(Slot s, int x, int y)
    {
        s.White = new Rectangle(x + 0.25f, y + 0.25f, 0.5f, 0.5f);
        s.HasWhite = true;
    }

    private static unsafe bool WhiteBlock(byte* px, int w, int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                uint c = *(uint*)(px + ((y + dy) * w + x + dx) * 4);
                if (c != 0xFFFFFFFFu) return false;
            }
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var s in slots)
        {
            if (s.Ready) Raylib.UnloadTexture(s.Texture);
            else if (s.Decode is { IsCompletedSuccessfully: true } d) Raylib.UnloadImage(d.Result);
        }
    }
}
