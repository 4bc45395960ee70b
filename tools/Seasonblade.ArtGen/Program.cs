/*
 * Runs the art generator from the command line. Main reads the arguments from left to right,
 * passes the output folder to Generator.Run and prints a line for each file and a total. A --peek
 * ends the run as soon as it is read, with only the preview drawn. The exit code is 0 on success,
 * 1 when peek matches nothing and 2 for bad arguments or no output folder.
 */
using System;
using System.Diagnostics;
using System.IO;

namespace Seasonblade.ArtGen;

public static class Program
{
    public static int Main(string[] args)
    {
        string? outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A final --out without a value fails the bounds check and is reported as unknown. If
            // --out is repeated, the last one wins.
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (args[i] == "--peek" && i + 3 < args.Length)
            {
                // Drawing aid: --peek PREFIX ZOOM OUT.png shows the matching sprites enlarged.
                var all = new System.Collections.Generic.List<Core.SpriteDef>();
                foreach (var (_, defs) in Generator.Catalog()) all.AddRange(defs);
                // The invariant culture makes 1.5 read the same on each machine.
                int n = Core.Peek.Write(all, args[i + 1], float.Parse(args[i + 2], System.Globalization.CultureInfo.InvariantCulture), args[i + 3]);
                Console.WriteLine($"{n} sprites");
                return n > 0 ? 0 : 1;
            }
            else
            {
                Console.Error.WriteLine($"artgen: unknown argument '{args[i]}' (usage: --out DIR)");
                return 2;
            }
        }
        outDir ??= DefaultContentFolder();
        if (outDir == null)
        {
            Console.Error.WriteLine("artgen: no --out given and no Seasonblade.slnx found above the current folder");
            return 2;
        }

        var sw = Stopwatch.StartNew();
        var files = Generator.Run(Path.GetFullPath(outDir));
        sw.Stop();
        long total = 0;
        foreach (var f in files)
        {
            total += f.Bytes;
            Console.WriteLine($"{f.RelativePath,-40} {f.Bytes,10:N0} B  {f.Detail}");
        }
        Console.WriteLine($"{files.Count} files, {total:N0} bytes, {sw.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    /// <summary>
    /// Walks from the current folder up to the root and returns "content" beside the nearest
    /// Seasonblade.slnx, or null. The folder need not exist, since Generator.Run creates it.
    /// </summary>
    private static string? DefaultContentFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Seasonblade.slnx"))) return Path.Combine(dir.FullName, "content");
        return null;
    }
}
