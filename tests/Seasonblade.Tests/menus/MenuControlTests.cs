/*
 * Tests the small menu controls: mute, pause, links, quit, click sounds and the choice of the
 * first focused button. They are wired together only by the scene text in Menu, so a tap runs the
 * button's listeners just as the scene data names them. Open builds a game on that scene with a
 * chosen mixer volume, and the tests act through taps and keys or call a component directly.
 * Results are read from the mixer, the time scale, the focus, the log and the links that
 * RecordingLinkOpener collects.
 */
namespace Seasonblade.Tests.Menus;

using System.Collections.Generic;
using System.Linq;
using Xunit;
using Seasonblade.Game.Menus;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

/// <summary>Records the links handed to the desktop.</summary>
internal sealed class RecordingLinkOpener : ILinkOpener
{
    public readonly List<string> Opened = new();
    /// <summary>
    /// Answers true, so the game takes the link as opened; the list keeps the order of the calls.
    /// </summary>
    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>
/// Classes in the same collection do not run at the same time, which keeps the allocation count in
/// the last test free of their work.
/// </summary>
[Collection(MeasuredCollection.Name)]
public class MenuControlTests
{
    // A column of buttons bound to the controls, and a pair of mute icons that swap each other through the button's listeners.
    internal const string Menu = """
        { "entities": [
          { "id": "Controls", "components": [ { "type": "Volume" }, { "type": "PauseController" }, { "type": "OpenURL" }, { "type": "ExitOnClick" } ] },
          { "id": "Click", "components": [ { "type": "AudioSource", "clip": "sound:ui/click", "playOnActivation": false }, { "type": "ButtonAudioScript" } ] },
          { "components": [ { "type": "Canvas" } ], "children": [
            { "id": "Panel", "components": [ { "type": "SelectOnInput", "selectedObject": "#Play" } ], "children": [
              { "id": "Play", "components": [ { "type": "UiRect", "anchoredPosition": [0, 250], "size": [240, 70] }, { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "#Click/ButtonAudioScript", "method": "Press" } ] } ] },
              { "id": "Pause", "components": [ { "type": "UiRect", "anchoredPosition": [0, 150], "size": [240, 70] }, { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "#Controls/PauseController", "method": "Pause", "arg": true } ] } ] },
              { "id": "Resume", "components": [ { "type": "UiRect", "anchoredPosition": [0, 50], "size": [240, 70] }, { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "#Controls/PauseController", "method": "Pause", "arg": false } ] } ] },
              { "id": "Link", "components": [ { "type": "UiRect", "anchoredPosition": [0, -50], "size": [240, 70] }, { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "#Controls/OpenURL", "method": "openURL", "arg": "https://example.org/seasonblade" } ] } ] },
              { "id": "Quit", "components": [ { "type": "UiRect", "anchoredPosition": [0, -150], "size": [240, 70] }, { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "#Controls/ExitOnClick", "method": "Quit" } ] } ] } ] },
            { "id": "SoundIcon", "components": [ { "type": "UiRect", "anchoredPosition": [560, 300], "size": [80, 80] }, { "type": "Image" },
                { "type": "CheckIfShouldBeActiveScript", "OnWhenMute": false },
                { "type": "Button", "onClick": [ { "target": "#Controls/Volume", "method": "ToggleMute" },
                    { "target": "#SoundIcon", "method": "SetActive", "arg": false }, { "target": "#MutedIcon", "method": "SetActive", "arg": true } ] } ] },
            { "id": "MutedIcon", "components": [ { "type": "UiRect", "anchoredPosition": [560, 300], "size": [80, 80] }, { "type": "Image" },
                { "type": "CheckIfShouldBeActiveScript", "OnWhenMute": true },
                { "type": "Button", "onClick": [ { "target": "#Controls/Volume", "method": "ToggleMute" },
                    { "target": "#MutedIcon", "method": "SetActive", "arg": false }, { "target": "#SoundIcon", "method": "SetActive", "arg": true } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The order counts. The clip is added before the scene that names it is loaded, and the volume
    /// is set before loading because the mute icons read the mixer only when the scene opens.
    /// </summary>
    private static TestGame Open(float mainVolume = 0f, string scene = Menu)
    {
        var g = new TestGame();
        g.Runtime.Content.AddSound(new AudioClip("ui/click", "click.wav", 0.1f, false));
        g.Runtime.Audio.SetFloat(AudioMixer.MainVolume, mainVolume);
        g.Load(scene);
        g.Frames(1);
        return g;
    }

    /// <summary>
    /// The assertion makes a missing mixer value fail here instead of passing as 0.
    /// </summary>
    private static float MainVolume(TestGame g)
    {
        Assert.True(g.Runtime.Audio.GetFloat(AudioMixer.MainVolume, out float v));
        return v;
    }


    /// <summary>
    /// The two mute icons lie on the same spot, so a tap on either goes to the one that is active
    /// at the time.
    /// </summary>
    private static void Tap(TestGame g, string id) => g.Tap(Find(g, id).GetComponent<Button>()!.Rect.Center);

    /// <summary>
    /// The threshold is -40. At -39 the sound counts as on and drops to -80; at -40 or -60 it
    /// counts as muted and goes to 0, not back to an earlier level.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(-80f, 0f)]
    [InlineData(-40f, 0f)]
    [InlineData(-60f, 0f)]
    [InlineData(-39f, -80f)]
    public void Toggling_mutes_above_the_threshold_and_unmutes_at_or_below_it(float before, float after)
    {
        using var g = Open(before);
        Find(g, "Controls").GetComponent<Volume>()!.ToggleMute();
        Assert.Equal(after, MainVolume(g));
    }

    /// <summary>
    /// At exactly -40 neither icon is shown, as each needs the volume to be on its own side of that
    /// value.
    /// </summary>
    [Theory]
    [InlineData(-80f, true, false)]
    [InlineData(0f, false, true)]
    [InlineData(-40f, false, false)]
    public void The_icon_that_matches_the_mixer_is_shown_when_the_scene_opens_and_not_updated_later(float mainVolume, bool muted, bool sound)
    {
        using var g = Open(mainVolume);
        Assert.Equal(muted, Find(g, "MutedIcon").ActiveSelf);
        Assert.Equal(sound, Find(g, "SoundIcon").ActiveSelf);
        // Moves the volume to another level, -80 to 0 and the other two to -80; the icons must
        // stay as they were.
        g.Runtime.Audio.SetFloat(AudioMixer.MainVolume, mainVolume < -40f ? 0f : -80f);
        g.Frames(3);
        Assert.Equal(muted, Find(g, "MutedIcon").ActiveSelf);
        Assert.Equal(sound, Find(g, "SoundIcon").ActiveSelf);
    }

    /// <summary>
    /// Each pause saves the scale it finds and then sets 0. With \"++-\" the second pause finds 0
    /// and saves that over the 1, so the resume gives 0. With \"+-+-\" each pause finds 0.5 again.
    /// </summary>
    [Theory]
    [InlineData(1f, "+-", 1f)]
    [InlineData(1f, "++-", 0f)]
    [InlineData(0f, "+-", 0f)]
    [InlineData(0.5f, "+-+-", 0.5f)]
    public void Resuming_restores_the_time_scale_the_last_pause_found(float scale, string calls, float expected)
    {
        using var g = Open();
        var pause = Find(g, "Controls").GetComponent<PauseController>()!;
        g.Runtime.Time.Scale = scale;
        foreach (char c in calls)
        {
            pause.Pause(c == '+');
            if (c == '+') Assert.Equal(0f, g.Runtime.Time.Scale);
        }
        Assert.Equal(expected, g.Runtime.Time.Scale);
    }

    [Fact]
    public void Buttons_bound_in_scene_data_play_the_click_pause_resume_open_the_link_mute_and_quit()
    {
        using var g = Open();
        var links = new RecordingLinkOpener();
        g.Runtime.App.LinkOpener = links;
        var click = Find(g, "Click").GetComponent<AudioSource>()!;

        Tap(g, "Play");
        Tap(g, "Play");
        // ButtonAudioScript writes this line on each press, so the log and the play count must
        // agree.
        Assert.Equal(2, g.Runtime.Log.Lines.Count(l => l.Text == "Working"));
        Assert.Equal(2, click.PlayCount);

        // A scale other than 1 shows that Resume brings back what Pause found and not a fixed
        // normal speed.
        g.Runtime.Time.Scale = 0.75f;
        Tap(g, "Pause");
        Assert.Equal(0f, g.Runtime.Time.Scale);
        Tap(g, "Resume");
        Assert.Equal(0.75f, g.Runtime.Time.Scale);

        // This button has three listeners: one toggles the mute, one hides this icon and one shows
        // the other. The swap comes from the scene data, since the icons do not follow the mixer
        // after opening.
        Tap(g, "SoundIcon");
        Assert.Equal(-80f, MainVolume(g));
        Assert.True(Find(g, "MutedIcon").ActiveSelf);
        Assert.False(Find(g, "SoundIcon").ActiveSelf);
        Tap(g, "MutedIcon");
        Assert.Equal(0f, MainVolume(g));
        Assert.True(Find(g, "SoundIcon").ActiveSelf);

        Tap(g, "Link");
        Assert.Equal(new[] { "https://example.org/seasonblade" }, links.Opened);
        // A link of another kind never reaches the desktop.
        Find(g, "Controls").GetComponent<OpenURL>()!.openURL("javascript:alert(1)");
        // The count is still one, so the second address was dropped.
        Assert.Single(links.Opened);

        Assert.False(g.Host.ShouldQuit);
        Tap(g, "Quit");
        Assert.True(g.Host.ShouldQuit);
    }

    /// <summary>
    /// Covers both orders in which the selector and the canvas can tick. In the changed scene the
    /// selector leaves Panel and becomes an entity of its own, placed after Controls and before the
    /// canvas.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_first_vertical_press_after_each_activation_focuses_the_chosen_control(bool beforeTheCanvas)
    {
        // Ahead of the canvas in the scene, it ticks before the canvas's own navigation sees the same press.
        string scene = beforeTheCanvas
            ? Menu.Replace("\"components\": [ { \"type\": \"SelectOnInput\", \"selectedObject\": \"#Play\" } ], ", "")
                  .Replace("{ \"type\": \"ExitOnClick\" } ]", "{ \"type\": \"ExitOnClick\" } ] }, { \"id\": \"Selector\", \"components\": [ { \"type\": \"SelectOnInput\", \"selectedObject\": \"#Play\" } ]")
            : Menu;
        // Replace leaves the text alone where it finds no match, so the strings above must follow
        // Menu's spacing and order exactly.
        using var g = Open(0f, scene);
        var focus = g.Runtime.Focus;
        Assert.Null(focus.Focused);
        g.Frames(5);
        // Idle frames alone must not give any control the focus.
        Assert.Null(focus.Focused);

        g.Press(Key.Down);
        Assert.Same(Find(g, "Play"), focus.FocusedEntity);
        // Later presses are the interface's own navigation; nothing pulls the focus back.
        g.Press(Key.Down);
        Assert.Same(Find(g, "Pause"), focus.FocusedEntity);
        g.Press(Key.S);
        Assert.Same(Find(g, "Pause"), focus.FocusedEntity);

        var holder = Find(g, beforeTheCanvas ? "Selector" : "Panel");
        holder.SetActive(false);
        // The frame in between lets the entity be seen as inactive before it comes back.
        g.Frames(1);
        holder.SetActive(true);
        // Starts from Quit so that the outcome is clear: plain navigation upwards would reach
        // Link, and only the selector, ready again after its activation, takes the focus to Play.
        focus.SetFocused(Find(g, "Quit"));
        g.Frames(1);
        g.Press(Key.PadUp);
        Assert.Same(Find(g, "Play"), focus.FocusedEntity);
    }

    /// <summary>
    /// The key stays down through the count, so frames with held input are covered as well. The
    /// first press and the 30 frames get the focus change and other work done once out of the way.
    /// </summary>
    [Fact]
    public void Steady_menu_frames_allocate_nothing()
    {
        using var g = Open();
        g.Press(Key.Down);
        g.Backend.KeyDown(Key.Down);
        g.Frames(30);
        Assert.Equal(0, Allocations.Of(() => g.Frames(120)));
    }
}
