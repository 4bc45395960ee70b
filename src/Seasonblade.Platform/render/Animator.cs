namespace Seasonblade.Platform.Render;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Scene;

/// <summary>
/// A state machine of sprite animations driven by named boolean parameters. After every frame's ticks it takes
/// the first transition (in list order) of the current state whose conditions hold, advances the frame time and
/// shows the current frame on the sprite renderer of its entity. Parameters named in conditions exist without
/// being listed; look their ids up once with <see cref="ParameterId"/>.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The states; the first is the default unless <see cref="defaultState"/> names another.</summary>
    public AnimatorState[] states = Array.Empty<AnimatorState>();
    /// <summary>The transitions, tried in order.</summary>
    public AnimatorTransition[] transitions = Array.Empty<AnimatorTransition>();
    /// <summary>Parameters with starting values (others start false).</summary>
    public AnimatorParameter[] parameters = Array.Empty<AnimatorParameter>();
    /// <summary>The state entered at start; "" for the first.</summary>
    public string defaultState = "";
    /// <summary>Playback speed multiplier.</summary>
    public float speed = 1f;
    /// <summary>Plays in real time, also while the game is frozen.</summary>
    public bool useUnscaledTime;
    /// <summary>The renderer it drives; null takes the one on its own entity.</summary>
    public SpriteRenderer? target;

    private Compiled? compiled;
    private bool[] values = Array.Empty<bool>();
    private int current = -1;
    private float stateTime;

    private sealed class Compiled
    {
        public readonly Dictionary<string, int> parameterIds = new(StringComparer.Ordinal);
        public readonly List<string> parameterNames = new();
        public int[] from = Array.Empty<int>();
        public int[] to = Array.Empty<int>();
        public int[][] conditionIds = Array.Empty<int[]>();
        public bool[][] conditionValues = Array.Empty<bool[]>();
        public int initial;
    }

    /// <summary>The current state's index in <see cref="states"/>, or −1 when there are none.</summary>
    public int CurrentStateIndex
    {
        get
        {
            Ensure();
            return current;
        }
    }

    /// <summary>The current state's name, or "" when there are none.</summary>
    public string CurrentStateName => CurrentStateIndex >= 0 ? states[current].name : "";

    /// <summary>How far the current state has played: 1 is its whole length once.</summary>
    public float NormalizedTime
    {
        get
        {
            if (CurrentStateIndex < 0) return 0f;
            var s = states[current];
            return s.frames.Length > 0 && s.frameRate > 0f ? stateTime * s.frameRate / s.frames.Length : 0f;
        }
    }

    /// <summary>The frame shown now, or null.</summary>
    public Sprite? CurrentFrame
    {
        get
        {
            if (CurrentStateIndex < 0) return null;
            var s = states[current];
            int n = s.frames.Length;
            if (n == 0) return null;
            int i = s.frameRate > 0f ? (int)MathF.Floor(stateTime * s.frameRate) : 0;
            i = s.loop ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
            return s.frames[i];
        }
    }

    /// <summary>The id of a parameter, to use with <see cref="SetBool(int, bool)"/>; throws for an unknown name.</summary>
    public int ParameterId(string name)
    {
        var c = Ensure();
        if (c.parameterIds.TryGetValue(name, out int id)) return id;
        throw new ArgumentException($"Animator on '{Entity?.Name}' has no parameter '{name}' (it has: {string.Join(", ", c.parameterNames)}).", nameof(name));
    }

    /// <summary>Sets a parameter by id.</summary>
    public void SetBool(int id, bool value)
    {
        Ensure();
        values[id] = value;
    }

    /// <summary>Sets a parameter by name (a dictionary lookup; prefer ids in per-frame code).</summary>
    public void SetBool(string name, bool value) => SetBool(ParameterId(name), value);

    /// <summary>Reads a parameter by id.</summary>
    public bool GetBool(int id)
    {
        Ensure();
        return values[id];
    }

    /// <summary>Reads a parameter by name.</summary>
    public bool GetBool(string name) => GetBool(ParameterId(name));

    /// <summary>Enters a state by name at its start.</summary>
    public void Play(string state)
    {
        Ensure();
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i].name == state)
            {
                Enter(i);
                return;
            }
        }
        throw new ArgumentException($"Animator on '{Entity?.Name}' has no state '{state}'.", nameof(state));
    }

    /// <inheritdoc/>
    protected internal override void created()
    {
        // A copy compiles its own tables and keeps its own parameter values.
        compiled = null;
        Ensure();
    }

    /// <inheritdoc/>
    protected internal override void firstFrame()
    {
        target ??= GetComponent<SpriteRenderer>();
        Show();
    }

    /// <inheritdoc/>
    protected internal override void lateTick()
    {
        var c = Ensure();
        if (current < 0) return;
        for (int t = 0; t < c.from.Length; t++)
        {
            int f = c.from[t];
            if (f >= 0 ? f != current : c.to[t] == current) continue;
            if (transitions[t].hasExitTime && NormalizedTime < transitions[t].exitTime) continue;
            var ids = c.conditionIds[t];
            var want = c.conditionValues[t];
            bool ok = true;
            for (int k = 0; k < ids.Length && ok; k++) ok = values[ids[k]] == want[k];
            if (!ok) continue;
            Enter(c.to[t]);
            break;
        }
        stateTime += (useUnscaledTime ? Time.RealDelta : Time.Delta) * speed;
        Show();
    }

    private void Enter(int state)
    {
        current = state;
        stateTime = 0f;
        Show();
    }

    private void Show()
    {
        if (target == null) return;
        var frame = CurrentFrame;
        if (frame != null) target.sprite = frame;
    }

    private Compiled Ensure()
    {
        if (compiled != null) return compiled;
        var c = new Compiled();
        string where = Entity?.Scene?.Path ?? "(scene)";
        string who = $"Animator on '{Entity?.Name}'";
        var stateIds = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i] == null) throw new SceneDataException(where, who, $"a state at states[{i}]");
            if (!stateIds.TryAdd(states[i].name, i)) throw new SceneDataException(where, who, $"unique state names ('{states[i].name}' is used twice)");
        }
        void AddParameter(string name)
        {
            if (c.parameterIds.ContainsKey(name)) return;
            c.parameterIds[name] = c.parameterNames.Count;
            c.parameterNames.Add(name);
        }
        foreach (var p in parameters) AddParameter(p.name);
        int n = transitions.Length;
        c.from = new int[n];
        c.to = new int[n];
        c.conditionIds = new int[n][];
        c.conditionValues = new bool[n][];
        for (int t = 0; t < n; t++)
        {
            var tr = transitions[t];
            string at = $"transitions[{t}]";
            if (tr.from is "" or "*") c.from[t] = -1;
            else if (!stateIds.TryGetValue(tr.from, out c.from[t])) throw new SceneDataException(where, who, $"{at}.from naming one of its states ('{tr.from}' is not one; states: {string.Join(", ", stateIds.Keys)})");
            if (!stateIds.TryGetValue(tr.to, out c.to[t])) throw new SceneDataException(where, who, $"{at}.to naming one of its states ('{tr.to}' is not one; states: {string.Join(", ", stateIds.Keys)})");
            c.conditionIds[t] = new int[tr.conditions.Length];
            c.conditionValues[t] = new bool[tr.conditions.Length];
            for (int k = 0; k < tr.conditions.Length; k++)
            {
                AddParameter(tr.conditions[k].parameter);
                c.conditionIds[t][k] = c.parameterIds[tr.conditions[k].parameter];
                c.conditionValues[t][k] = tr.conditions[k].value;
            }
        }
        values = new bool[c.parameterNames.Count];
        foreach (var p in parameters) values[c.parameterIds[p.name]] = p.value;
        if (defaultState.Length > 0)
        {
            if (!stateIds.TryGetValue(defaultState, out c.initial)) throw new SceneDataException(where, who, $"defaultState naming one of its states ('{defaultState}' is not one)");
        }
        else c.initial = states.Length > 0 ? 0 : -1;
        compiled = c;
        current = c.initial;
        stateTime = 0f;
        return c;
    }
}
