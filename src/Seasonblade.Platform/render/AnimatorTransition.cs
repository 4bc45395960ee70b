namespace Seasonblade.Platform.Render;

using System;

/// <summary>A move from one state to another when every condition holds.</summary>
public sealed class AnimatorTransition
{
    /// <summary>The state it leaves; "" or "*" for any state but the target.</summary>
    public string from = "";
    /// <summary>The state it enters.</summary>
    public string to = "";
    /// <summary>Conditions that must all hold.</summary>
    public AnimatorCondition[] conditions = Array.Empty<AnimatorCondition>();
    /// <summary>Whether the current state must have played up to <see cref="exitTime"/> first.</summary>
    public bool hasExitTime;
    /// <summary>The part of the state (1: its whole length once) that must have played when <see cref="hasExitTime"/> is set.</summary>
    public float exitTime = 1f;
}
