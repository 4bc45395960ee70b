namespace Seasonblade.Game.Menus;

using System;
using System.Collections.Generic;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Ui;

/// <summary>
/// One-time instructions: lines (each with an optional picture) fade in one after another while game time stands
/// still, then the whole overlay fades out, records "ShowHowToPlay" = 1 in the store and removes itself. Escape,
/// Enter, Space and the gamepad's back and confirm buttons skip to the closing fade (<see cref="skipHint"/> says so).
/// The pause button is hidden meanwhile: the overlay holds time still itself, and a pause taken under it would
/// record that frozen time and give it back on resume.
/// </summary>
public sealed class HowToPlayScript : Component
{
    /// <summary>The saved value that says the instructions were seen.</summary>
    public const string StoreKey = "ShowHowToPlay";

    public float startDelay;
    public float fadeTime;
    public float lineDelay;
    public float finalFadeTime;
    public float finalDelay;
    public TextLabel?[] lines = Array.Empty<TextLabel?>();
    public Image?[] extra = Array.Empty<Image?>();
    public TextLabel? skipHint;
    public Entity? pauseButton;
    private int fadeCurrentLine;
    private bool fade;
    private float alpha;
    private Image? background;

    protected override void firstFrame()
    {
        if (Runtime.Store.GetInt(StoreKey) == 1)
        {
            // Switched off at once so that this frame's tick does not freeze time before the removal takes effect.
            Entity.SetActive(false);
            Destroy(Entity);
            return;
        }
        background = GetComponent<Image>();
        for (int i = 0; i < lines.Length; i++) SetLine(i, 0f);
        if (skipHint != null) skipHint.color = new Rgba(1f, 1f, 1f, 0.85f);
        if (pauseButton is { IsAlive: true }) pauseButton.SetActive(false);
        fade = false;
        fadeCurrentLine = 0;
        alpha = 0f;
        StartRoutine(WaitForNextLine(startDelay));
    }

    protected override void frameTick()
    {
        Time.Scale = 0f;
        // Checked each frame: the end-of-round screen, hidden at the same start, shows the button again.
        if (pauseButton is { IsAlive: true, ActiveSelf: true }) pauseButton.SetActive(false);
        if (SkipPressed() && (fadeCurrentLine < lines.Length || !fade))
        {
            for (int i = 0; i < lines.Length; i++) SetLine(i, 1f);
            fadeCurrentLine = lines.Length;
            fade = true;
            alpha = 1f;
        }
        if (fadeCurrentLine < lines.Length)
        {
            if (!fade) return;
            if (alpha > 1f)
            {
                SetLine(fadeCurrentLine, 1f);
                fadeCurrentLine++;
                if (fadeCurrentLine == lines.Length)
                {
                    StartRoutine(WaitForNextLine(finalDelay));
                    alpha = 1f;
                }
                else
                {
                    StartRoutine(WaitForNextLine(lineDelay));
                    alpha = 0f;
                }
                fade = false;
            }
            else SetLine(fadeCurrentLine, alpha);
            alpha += Rate(fadeTime);
        }
        else
        {
            if (!fade) return;
            if (alpha < 0f)
            {
                SetAll(0f);
                Time.Scale = Runtime.PlayScale;
                Runtime.Store.SetInt(StoreKey, 1);
                Runtime.Store.Save(Log);
                if (pauseButton is { IsAlive: true }) pauseButton.SetActive(true);
                Destroy(Entity);
            }
            else SetAll(alpha);
            alpha -= Rate(finalFadeTime);
        }
    }

    public IEnumerator<Wait> WaitForNextLine(float t)
    {
        yield return Wait.RealSeconds(t);
        fade = true;
    }

    private bool SkipPressed()
    {
        var input = Runtime.Input;
        return input.WasPressed(Key.Escape) || input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)
            || input.WasPressed(Key.PadBack) || input.WasPressed(Key.PadConfirm);
    }

    // A fade of no length takes a whole step at once: dividing by 0 gives an endless opacity (the close would never
    // end, with time frozen) or NaN on a frame of no real time (the line would never finish).
    private float Rate(float seconds) => seconds > 0f ? Time.RealDelta / seconds : 1f;

    private void SetLine(int i, float a)
    {
        var c = new Rgba(1f, 1f, 1f, Math.Clamp(a, 0f, 1f));
        var line = lines[i];
        if (line != null) line.color = c;
        if (i < extra.Length && extra[i] is { } picture) picture.color = c;
    }

    private void SetAll(float a)
    {
        if (background != null) background.color = new Rgba(0f, 0f, 0f, Math.Clamp(a, 0f, 1f));
        if (skipHint != null) skipHint.color = new Rgba(1f, 1f, 1f, Math.Clamp(a, 0f, 0.85f));
        for (int i = 0; i < lines.Length; i++) SetLine(i, a);
    }
}
