namespace Seasonblade.Game.Menus;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>
/// Fades its scene in from black and, when a button asks for another scene, fades to black, shows the loading
/// screen and loads that scene with a progress bar. The fades run in real time, so they work with game time frozen.
/// </summary>
public sealed class LoadSceneOnKlick : Component
{
    public Entity? loadingScreen;
    public Image? loadingBar;
    [SceneAtMost(nameof(maxFill))] public float minFill;
    public float maxFill;
    private float fillDifference;
    private float alpha;
    public Image? fadeScreen;
    public float fadeSpeed;
    private bool getLighter;
    private bool getDarker;
    private bool wantToLoad;
    private int sceneI;

    protected override void firstFrame()
    {
        alpha = 1f;
        getLighter = true;
        fillDifference = maxFill - minFill;
        SetFade(1f);
        wantToLoad = false;
    }

    public void LoadByIndex([SceneBuildIndex] int sceneIndex)
    {
        alpha = 0f;
        getLighter = false;
        getDarker = true;
        fadeScreen?.Entity.SetActive(true);
        sceneI = sceneIndex;
        wantToLoad = true;
    }

    protected override void frameTick()
    {
        // The real length of a physics step, not of the frame: the same step at any frame rate, and kept while time stands still.
        float step = fadeSpeed * Time.RealFixedDelta;
        if (getLighter)
        {
            alpha -= step;
            if (alpha <= 0f)
            {
                getLighter = false;
                alpha = 0f;
                fadeScreen?.Entity.SetActive(false);
            }
            SetFade(alpha);
        }
        if (getDarker)
        {
            alpha += step;
            if (alpha >= 1f)
            {
                getDarker = false;
                alpha = 1f;
                if (wantToLoad) StartRoutine(AsyncLoad(sceneI));
            }
            SetFade(alpha);
        }
    }

    public IEnumerator<Wait> AsyncLoad(int index)
    {
        var load = Runtime.Scenes.LoadAsync(index);
        loadingScreen?.SetActive(true);
        while (!load.IsDone)
        {
            float p = Math.Clamp(load.Progress / 0.9f, 0f, 1f);
            if (loadingBar != null) loadingBar.fillAmount = minFill + fillDifference * p;
            yield return Wait.Frame;
        }
    }

    private void SetFade(float a)
    {
        if (fadeScreen != null) fadeScreen.color = new Rgba(0f, 0f, 0f, a);
    }
}
