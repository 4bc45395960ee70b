namespace Seasonblade.Game.Replays;

using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Ui;

/// <summary>
/// The small banner over a replay being watched: it shows "Replay  x2" or "Replay  paused" and steers the
/// playback. P, the bound pause key or the gamepad's start button pause; 1, 2 and 4 (or the shoulder buttons) set
/// the speed; Escape or the gamepad's back button leave; its buttons do the same by pointer, keyboard or pad. A bar
/// shows how far the replay is, and a press on it goes on from that point. A
/// replay that cannot play (another build, a mismatch) shows why in its place. A pause icon stands over the
/// round's own pause button.
/// </summary>
public sealed class ReplayBanner : Component
{
    public TextLabel? status;
    public TextLabel? pauseLabel;
    public Button? pauseButton;
    public Button? speedButton;
    public Entity? problemBox;
    public TextLabel? problemText;
    // Stands where the round's own pause button is, so the button the player knows pauses the replay.
    public Image? pauseIcon;
    public Sprite? pauseSprite;
    public Sprite? resumeSprite;
    // How far the replay is; a press on it (or on its frame) goes on from there.
    public Image? progress;
    public Image? progressFrame;
    private int shown = -1;
    private float shownProgress = -1f;

    protected override void firstFrame()
    {
        problemBox?.SetActive(false);
        if (pauseButton != null) Runtime.Focus.SetFocused(pauseButton);
    }

    public void TogglePause() => Runtime.App.Playback?.TogglePause();

    public void Faster() => Runtime.App.Playback?.Faster();

    public void Leave() => Runtime.App.Playback?.Leave();

    protected override void frameTick()
    {
        var playback = Runtime.App.Playback;
        if (playback == null) return;
        var input = Runtime.Input;
        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.PadBack)) playback.Leave();
        var bound = Runtime.Settings;
        if (input.WasPressed(Key.P) || input.WasPressed(Key.PadStart) || (bound.pause != Key.None && input.WasPressed(bound.pause))
            || (bound.altPause != Key.None && input.WasPressed(bound.altPause))) playback.TogglePause();
        if (input.WasPressed(Key.Digit1)) playback.SetSpeed(1);
        if (input.WasPressed(Key.Digit2)) playback.SetSpeed(2);
        if (input.WasPressed(Key.Digit4)) playback.SetSpeed(4);
        if (input.WasPressed(Key.PadRightShoulder)) playback.Faster();
        if (input.WasPressed(Key.PadLeftShoulder)) playback.Slower();
        Seek(playback);
        if (progress != null && playback.Progress != shownProgress)
        {
            shownProgress = playback.Progress;
            progress.fillAmount = shownProgress;
        }
        if (playback.Revision == shown) return;
        shown = playback.Revision;
        if (status != null) status.text = playback.Status;
        if (pauseLabel != null) pauseLabel.text = playback.Paused ? "Play" : "Pause";
        bool canPause = !playback.Ended && playback.Problem == null;
        if (pauseButton != null) pauseButton.interactable = canPause;
        if (speedButton != null) speedButton.interactable = canPause;
        if (pauseIcon != null)
        {
            pauseIcon.sprite = playback.Paused ? resumeSprite : pauseSprite;
            pauseIcon.Entity.SetActive(canPause);
        }
        if (playback.Problem != null)
        {
            if (problemText != null) problemText.text = playback.Problem;
            problemBox?.SetActive(true);
        }
    }

    // A press on the bar, where it went down: the bar's width is the whole replay.
    private void Seek(ReplayPlayback playback)
    {
        var bar = progressFrame ?? progress;
        if (bar == null) return;
        var events = Runtime.Input.Events;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            if (e.Kind != InputEventKind.PointerDown) continue;
            var r = bar.Rect;
            if (r.Width <= 0f || !r.Contains(e.Position)) continue;
            playback.SeekTo((e.Position.x - r.X) / r.Width);
        }
    }
}
