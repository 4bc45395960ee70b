namespace Seasonblade.Tests.Desktop;

using System;
using System.IO;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Tests.Support;

/// <summary>The name field in the real window under Xvfb: a name typed on the keyboard, photographed while its caret blinks.</summary>
[Collection(ClickLoopCollection.Name)]
public class NameFieldDrawingTests
{
    private readonly ITestOutputHelper output;

    public NameFieldDrawingTests(ITestOutputHelper output) => this.output = output;

    // Opens the name entry, types "Zoë" through the X server and takes a picture of the screen every 0.15 s for
    // two blinks of the caret.
    private const string Script = """
        set -eu
        dll=$1; out=$2
        dotnet "$dll" --show name --width 1280 --height 720 --mute --data-dir "$out/data" --config-dir "$out/config" 2>"$out/err" &
        game=$!
        trap 'kill -TERM $game 2>/dev/null || true; wait $game 2>/dev/null || true' EXIT
        wid=$(timeout 60 xdotool search --sync --name '^Seasonblade' | head -n 1)
        # Until the dark field is on screen (the entry opens a second into the menu), then a moment more.
        for i in $(seq 1 120); do
          [ "$(xwd -root -silent | convert xwd:- -format '%[pixel:p{700,310}]' info:)" = "srgb(59,38,26)" ] && break
          sleep 0.5
        done
        sleep 0.5
        xdotool windowfocus "$wid" 2>/dev/null || true
        xdotool type --delay 60 'Zoë'
        for i in 0 1 2 3 4 5 6 7 8 9 10 11 12 13; do
          xwd -root -silent | convert xwd:- png24:"$out/shot$i.png"
          sleep 0.15
        done
        """;

    [ScreenCaptureFact]
    public void The_typed_name_is_drawn_once_and_only_the_caret_blinks()
    {
        using var dir = new TempDir();
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        var (code, stdout, stderr) = ChildProcess.Run(Display.XvfbRun!,
            new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", "-c", Script, "name-field", dll, dir.Path }, TimeSpan.FromMinutes(3));
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        Assert.True(code == 0, stderr);

        var shots = new PngReader[14];
        for (int i = 0; i < shots.Length; i++) shots[i] = PngReader.Read(Path.Combine(dir.Path, $"shot{i}.png"));
        // Inside the dark field (560 × 70 reference pixels at the middle of a 1280 × 720 window, 30 above it),
        // the columns where any two pictures differ: the caret's bar and nothing else.
        const int Left = 364, Right = 916, Top = 298, Bottom = 362;
        int first = int.MaxValue, last = -1;
        for (int x = Left; x < Right; x++)
        {
            for (int y = Top; y < Bottom && (x < first || x > last); y++)
            {
                var a = shots[0].At(x, y);
                for (int i = 1; i < shots.Length; i++)
                {
                    var b = shots[i].At(x, y);
                    if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) <= 12) continue;
                    first = Math.Min(first, x);
                    last = Math.Max(last, x);
                    break;
                }
            }
        }
        output.WriteLine($"pictures differ in columns {first}..{last}");
        Assert.True(last >= 0, "the caret never blinked in the pictures: the name entry did not open or took no typing");
        // A bar of a 34-pixel letter height at 1280 × 720 is about 3 pixels wide; the text drawn again under it
        // (as the caret once was) makes the whole name flicker between plain and doubled.
        Assert.InRange(last - first + 1, 1, 6);
    }
}
