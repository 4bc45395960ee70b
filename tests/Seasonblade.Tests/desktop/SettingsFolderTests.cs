namespace Seasonblade.Tests.Desktop;

using System.IO;
using Xunit;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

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
