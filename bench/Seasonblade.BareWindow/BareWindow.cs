namespace Seasonblade.BareWindow;

using System;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

/// <summary>
/// A bare Raylib-cs window: one texture decoded from a file (the game's QOI atlas), sprites drawn from it, one line of text. The
/// baseline of the performance table's window rows.
/// <c>Seasonblade.BareWindow TEXTURE [--frames N] [--sprites K] [--uncapped]</c>: with <c>--uncapped</c> it
/// runs without vertical sync or a frame-rate target and prints the median frame time; otherwise at 60 frames
/// per second, like the game.
/// </summary>
public static class BareWindow
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Seasonblade.BareWindow TEXTURE [--frames N] [--sprites K] [--uncapped]");
            return 2;
        }
        string texturePath = args[0];
        int frames = 1, sprites = 300;
        bool uncapped = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--sprites": sprites = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--uncapped": uncapped = true; break;
                default:
                    Console.Error.WriteLine($"bare window: unknown argument {args[i]}");
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 720, "bare window");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        var texture = Raylib.LoadTexture(texturePath);
        if (texture.Id == 0)
        {
            Console.Error.WriteLine($"bare window: {texturePath}: cannot be loaded");
            return 2;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

        // Sprites of 96 px cut from the texture's top-left, scattered and turned like a busy scene.
        var at = new Vector2[sprites];
        var turn = new float[sprites];
        var rnd = new Random(7);
        for (int i = 0; i < sprites; i++)
        {
            at[i] = new Vector2(rnd.Next(0, 1280), rnd.Next(0, 720));
            turn[i] = rnd.Next(0, 360);
        }
        var src = new Rectangle(0, 0, Math.Min(96, texture.Width), Math.Min(96, texture.Height));
        var times = new double[frames];
        var clock = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(191, 227, 245, 255));
            for (int i = 0; i < sprites; i++)
            {
                Raylib.DrawTexturePro(texture, src, new Rectangle(at[i].X, at[i].Y, 48, 48), new Vector2(24, 24), turn[i] + f, Color.White);
            }
            Raylib.DrawText("Drag to dash through your foes", 440, 680, 26, Color.DarkGray);
            Raylib.EndDrawing();
            times[f] = clock.Elapsed.TotalMilliseconds;
        }
        if (uncapped && frames > 1)
        {
            // After the warm-up the game's own frame statistics also leave out.
            int skip = frames > 240 ? 120 : 0;
            var kept = times.AsSpan(skip).ToArray();
            Array.Sort(kept);
            int n = kept.Length;
            Console.WriteLine(FormattableString.Invariant($"frame ms median {kept[n / 2]:0.000} p95 {kept[(int)(n * 0.95)]:0.000} p99 {kept[Math.Min(n - 1, n * 99 / 100)]:0.000}"));
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
}
