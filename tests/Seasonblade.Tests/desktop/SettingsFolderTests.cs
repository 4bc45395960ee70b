namespace Seasonblade.Tests.Desktop;

using System.IO;
using Xunit;
using Seasonblade.Game.Settings;
using Seasonblade.Tests.Support;

[Collection(ConsoleCollection.Name)]
public class SettingsFolderTests
{
    [Fact]
    public void A_damaged_settings_file_in_the_config_folder_costs_one_warning_and_the_game_runs_on()
    {
        using var data = new TempDir();
        using var config = new TempDir();
        File.WriteAllText(config.File(SettingsFile.FileName), "{ \"version\": 1, \"musicVolume\": ");
        var (code, err) = DesktopRun.InProcess("--headless", "--frames", "30", "--scene", "1", "--data-dir", data.Path, "--config-dir", config.Path);
        Assert.Equal(0, code);
        Assert.Single(err.Split('\n', System.StringSplitOptions.RemoveEmptyEntries), l => l.Contains(SettingsFile.FileName));
        // The damaged file is kept aside, in the config folder; the data folder holds no settings.
        Assert.Single(Directory.GetFiles(config.Path, SettingsFile.FileName + ".damaged-*"));
        Assert.Empty(Directory.GetFiles(data.Path, SettingsFile.FileName + "*"));
    }

    // The file's server address is checked like --server's, which wins over it; a bad one costs one warning and the
    // leaderboards stay on this computer.
    [Theory]
    [InlineData("http://198.51.100.7:5080", null, "plain http is only for this computer")]
    [InlineData("https://user:hunter2@scores.example.org", null, "user name or password")]
    [InlineData("http://198.51.100.7:5080", "http://127.0.0.1:9", null)]
    public void The_server_key_of_the_settings_is_checked_like_the_flag(string address, string? flag, string? warning)
    {
        using var data = new TempDir();
        using var config = new TempDir();
        File.WriteAllText(config.File(SettingsFile.FileName), "{ \"version\": 1, \"server\": \"" + address + "\" }");
        var args = new System.Collections.Generic.List<string> { "--headless", "--frames", "30", "--scene", "1", "--data-dir", data.Path, "--config-dir", config.Path };
        if (flag != null) args.AddRange(new[] { "--server", flag });
        var (code, err) = DesktopRun.InProcess(args.ToArray());
        Assert.Equal(0, code);
        var lines = System.Array.FindAll(err.Split('\n', System.StringSplitOptions.RemoveEmptyEntries), l => l.Contains("\"server\""));
        if (warning == null) Assert.Empty(lines);
        else
        {
            Assert.Contains(warning, Assert.Single(lines));
            Assert.Contains("stay on this computer", lines[0]);
        }
        Assert.DoesNotContain("hunter2", err);
        // The address stays in the file for the player to mend.
        Assert.Contains(address, File.ReadAllText(config.File(SettingsFile.FileName)));
    }

    [Fact]
    public void A_config_dir_that_is_a_file_is_refused_up_front()
    {
        using var data = new TempDir();
        File.WriteAllText(data.File("not-a-folder"), "");
        var (code, err) = DesktopRun.InProcess("--headless", "--frames", "1", "--data-dir", data.Path, "--config-dir", data.File("not-a-folder"));
        Assert.Equal(2, code);
        Assert.Contains("--config-dir", err);
    }
}
