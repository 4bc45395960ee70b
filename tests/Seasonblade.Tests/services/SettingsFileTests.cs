/*
 * Checks how the settings file is saved, loaded and repaired, using real files in a temp folder.
 * SettingsFile.Load fills the GameSettings it is given and returns the file object; SaveSoon hands
 * it a save and Flush waits for the result, so a test must flush before it reads the disk.
 * Damaged, older and newer texts, a lost main file and an unwritable folder are each expected to
 * give a single warning, a missing file none.
 */
namespace Seasonblade.Tests.Services;

using System.IO;
using System.Text;
using Xunit;
using Seasonblade.Platform.Services;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Tests.Support;

public class SettingsFileTests
{
    /// <summary>
    /// Capture keeps the texts of the warnings, which TestLog.Warnings reads back.
    /// </summary>
    private static Log CapturingLog() => new() { Capture = true };

    /// <summary>
    /// Values away from the defaults, since a setting left at its default would pass the round trip
    /// even if the file had dropped it. They must also be ones Load accepts: flickRearm, for one,
    /// stays below flickThreshold, or both would be reset.
    /// </summary>
    private static GameSettings Changed()
    {
        var s = new GameSettings
        {
            masterVolume = 0.3f, musicVolume = 0.6f, effectsVolume = 0f, mute = true, windowMode = WindowMode.Fullscreen,
            width = 800, height = 450, vsync = true, frameCap = 144, pauseOnFocusLoss = false,
            reduceMotion = true, reduceFlashing = true, highContrast = true,
            dashUp = Key.I, dashDown = Key.K, dashLeft = Key.J, dashRight = Key.L, pause = Key.Q,
            chordWindow = 0.1f, stickDeadzone = 0.2f, flickThreshold = 0.7f, flickRearm = 0.25f,
            server = "https://scores.example.org/",
        };
        return s;
    }

    [Fact]
    public void Every_setting_survives_a_save_and_a_load()
    {
        using var dir = new TempDir();
        var log = CapturingLog();
        var file = SettingsFile.Load(dir.Path, new GameSettings(), log);
        var saved = Changed();
        file.SaveSoon(saved);
        // The second Load reads the disk, so the save has to be there first; true also says that
        // it did not fail.
        Assert.True(file.Flush());

        var loaded = new GameSettings();
        SettingsFile.Load(dir.Path, loaded, log);
        // Comparing the serialized texts covers whatever Serialize writes, so a new setting needs
        // no new assertion here, only a changed value in Changed.
        Assert.Equal(Encoding.UTF8.GetString(SettingsFile.Serialize(saved)), Encoding.UTF8.GetString(SettingsFile.Serialize(loaded)));
        Assert.Empty(TestLog.Warnings(log));
    }

    [Fact]
    public void Without_a_file_the_defaults_hold_silently_with_vsync_off_and_pause_on_focus_loss_on()
    {
        using var dir = new TempDir();
        var log = CapturingLog();
        var s = new GameSettings();
        SettingsFile.Load(dir.Path, s, log);
        Assert.Equal(Encoding.UTF8.GetString(SettingsFile.Serialize(new GameSettings())), Encoding.UTF8.GetString(SettingsFile.Serialize(s)));
        Assert.False(s.vsync);
        Assert.True(s.pauseOnFocusLoss);
        Assert.Equal(1f, s.masterVolume);
        Assert.Empty(TestLog.Warnings(log));
        // Loading alone writes nothing: the defaults reach the disk only with a save.
        Assert.False(File.Exists(dir.File(SettingsFile.FileName)));
    }

    // Each file keeps what it can: the music volume of 0.25 wherever it is readable, and one warning saying why.
    [Theory]
    [InlineData("""{ "version": 1, "musicVolume": 0.25, "masterVolume": 3, "dashUp": "Escape", "windowMode": "Sideways", "width": "wide" }""",
        0.25f, "masterVolume, dashUp, windowMode, width set to defaults")]
    [InlineData("""{ "musicVolume": 0.25, "mute": true }""", 0.25f, "older version (0)")]
    [InlineData("""{ "version": 7, "musicVolume": 0.25, "shakeStrength": 0.5 }""", 0.25f, "newer version (7)")]
    [InlineData("""{ "version": 1, "musicVolume": 0.25, "pause": "PadBack", "dashLeft": "3" }""", 0.25f, "pause, dashLeft set to defaults")]
    [InlineData("""{ "version": 1, "musicVolume": 0.25, "chordWindow": 2, "stickDeadzone": -0.1, "flickThreshold": 0.1 }""", 0.25f,
        "chordWindow, stickDeadzone, flickThreshold set to defaults")]
    [InlineData("""{ "version": 1, "musicVolume": 0.25, "flickThreshold": 0.5, "flickRearm": 0.6 }""", 0.25f, "flickThreshold, flickRearm set to defaults")]
    [InlineData("""{ "version": 1, "musicVolume": 0.25, "server": 5080 }""", 0.25f, "server set to defaults")]
    [InlineData("""{ "version": 1, "musicVolume": 0.25, "reduceMotion": "yes", "highContrast": 1 }""", 0.25f, "reduceMotion, highContrast set to defaults")]
    [InlineData("""{ "version": 1, "musicVolume": 0.2""", 1f, "ends too early")]
    [InlineData("""[ 1, 2 ]""", 1f, "is not a JSON object")]
    public void A_damaged_or_older_file_keeps_what_it_can_and_warns_once(string text, float music, string warning)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsFile.FileName), text);
        var log = CapturingLog();
        var s = new GameSettings();
        SettingsFile.Load(dir.Path, s, log);
        // Readable cases keep 0.25. The cut-off text and the array cannot be read as settings, so
        // the default 1 holds, even though the cut-off one had got as far as a music volume.
        Assert.Equal(music, s.musicVolume);
        var warnings = TestLog.Warnings(log);
        // One warning however much is wrong: the first case has four bad settings and names them
        // in a single line. A missing version counts as 0, so that file is reported as older.
        Assert.Single(warnings);
        Assert.Contains(warning, warnings[0]);
        // Whatever was wrong, nothing readable is thrown away: a file that cannot be read at all is kept aside.
        Assert.True(File.Exists(dir.File(SettingsFile.FileName)) || Directory.GetFiles(dir.Path, SettingsFile.FileName + ".damaged-*").Length == 1);
    }

    [Fact]
    public void A_file_that_is_not_json_gives_way_to_the_backup_of_the_last_good_save()
    {
        using var dir = new TempDir();
        var file = SettingsFile.Load(dir.Path, new GameSettings(), null);
        file.SaveSoon(Changed());
        // Two saves with no flush between them must both reach the disk: the first (music 0.6)
        // becomes the backup when the second (0.5) replaces it. Merging waiting saves into the
        // newest would lose the 0.6 expected below.
        file.SaveSoon(new GameSettings { musicVolume = 0.5f });
        Assert.True(file.Flush());
        // Spoiled only after the flush, or a save still under way could overwrite the damage.
        File.WriteAllBytes(dir.File(SettingsFile.FileName), new byte[] { 0x7b, 0xff, 0x00 });

        var log = CapturingLog();
        var s = new GameSettings();
        SettingsFile.Load(dir.Path, s, log);
        // The backup holds the save before the last one.
        Assert.Equal(0.6f, s.musicVolume);
        Assert.Single(TestLog.Warnings(log));
    }

    [Fact]
    public void A_save_that_the_disk_refuses_is_reported_once_from_the_callers_thread()
    {
        using var dir = new TempDir();
        // A file where the configuration folder should be makes every write fail.
        File.WriteAllText(dir.File("config"), "");
        var log = CapturingLog();
        var file = SettingsFile.Load(dir.File("config"), new GameSettings(), log);
        // Accepts the save without throwing; the failure comes out at the Flush below, as false
        // and one warning.
        file.SaveSoon(new GameSettings());
        Assert.False(file.Flush());
        var warnings = TestLog.Warnings(log);
        Assert.Single(warnings);
        Assert.Contains("could not be saved", warnings[0]);
        // The failure was handed over by the first Flush; with no new save behind it, the second
        // has nothing to report.
        Assert.True(file.Flush());
    }
}
