namespace Seasonblade.Tests.Desktop;

using System.IO;
using Xunit;
using Seasonblade.Tests.Support;

public class ExecutableTests
{
    private static (int code, string err) Run(params string[] args) => DesktopRun.InProcess(args);

    [Fact]
    public void Headless_run_of_the_first_scene_exits_zero()
    {
        using var dir = new TempDir();
        var (code, err) = Run("--headless", "--frames", "600", "--scene", "0", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(dir.File("seasonblade.log")));
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "seasonblade: unknown flag '--bogus'")]
    [InlineData(new[] { "--frames", "many" }, "seasonblade: --frames takes a whole number of at least 1, not 'many'")]
    [InlineData(new[] { "--width" }, "seasonblade: --width needs a value")]
    [InlineData(new[] { "--windowed", "--fullscreen" }, "seasonblade: --windowed and --fullscreen exclude each other")]
    [InlineData(new[] { "--autoplay=mouse" }, "seasonblade: --autoplay plays through swipe, keys or pad, not 'mouse'")]
    public void Bad_flags_print_one_line_and_usage_and_exit_2(string[] args, string line)
    {
        var (code, err) = Run(args);
        Assert.Equal(2, code);
        var lines = err.Split('\n');
        Assert.Equal(line, lines[0].TrimEnd());
        Assert.StartsWith("usage: seasonblade", lines[1]);
    }

    [Fact]
    public void Bad_content_prints_one_line_naming_the_file_and_exits_2()
    {
        using var content = new TempDir();
        using var data = new TempDir();
        Directory.CreateDirectory(Path.Combine(content.Path, "scenes"));
        File.WriteAllText(Path.Combine(content.Path, "build.json"), """{ "scenes": ["scenes/broken.scene.json"] }""");
        File.WriteAllText(Path.Combine(content.Path, "scenes", "broken.scene.json"), """{ "entities": [ { "components": [ { "type": "NoSuchThing" } ] } ] }""");
        var (code, err) = Run("--headless", "--frames", "5", "--content", content.Path, "--data-dir", data.Path);
        Assert.Equal(2, code);
        Assert.Equal("seasonblade: scenes/broken.scene.json: $.entities[0].components[0].type: a component class (there is none named \"NoSuchThing\")", err.Trim());
    }

    [Fact]
    public void A_scene_index_beyond_the_build_order_is_a_bad_flag()
    {
        using var data = new TempDir();
        var (code, err) = Run("--headless", "--scene", "99", "--data-dir", data.Path);
        Assert.Equal(2, code);
        Assert.Contains("--scene 99: build.json lists", err);
    }
}
