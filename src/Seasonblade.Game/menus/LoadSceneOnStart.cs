namespace Seasonblade.Game.Menus;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>The loading scene's timer: a set time after the scene starts it loads the next scene and shows the progress.</summary>
public sealed class LoadSceneOnStart : Component
{
    [SceneBuildIndex] public int sceneIndex;
    public Image? loadingBar;
    [SceneAtMost(nameof(maxFill))] public float minFill;
    public float maxFill;
    private float fillDifference;
    public float waitTime;
    private float startTime;
    private bool loading;

    protected override void firstFrame()
    {
        fillDifference = maxFill - minFill;
        startTime = Time.Time;
        loading = false;
    }

    protected override void frameTick()
    {
        if (Time.Time > startTime + waitTime && !loading)
        {
            StartRoutine(AsyncLoad(sceneIndex));
            loading = true;
        }
    }

    public IEnumerator<Wait> AsyncLoad(int index)
    {
        var load = Runtime.Scenes.LoadAsync(index);
        while (!load.IsDone)
        {
            // The load reads 0.9 once the scene is read and checked; only the swap is left then.
            float p = Math.Clamp(load.Progress / 0.9f, 0f, 1f);
            if (loadingBar != null) loadingBar.fillAmount = minFill + fillDifference * p;
            yield return Wait.Frame;
        }
    }
}
