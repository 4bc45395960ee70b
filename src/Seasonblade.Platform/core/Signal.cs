namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;

/// <summary>A list of listeners, usually bound in the scene data; invoking it calls each listener in order.</summary>
public class Signal
{
    private readonly List<Action> listeners = new();

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener at the end of the list.</summary>
    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the first occurrence of a listener.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Calls every listener in order. A listener added during the call is first called next time.</summary>
    public void Invoke()
    {
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++) listeners[i]();
    }
}

/// <summary>The variant of <see cref="Signal"/> that carries one float to its listeners.</summary>
public class FloatEvent
{
    private readonly List<Action<float>> listeners = new();

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener at the end of the list.</summary>
    public void AddListener(Action<float> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the first occurrence of a listener.</summary>
    public void RemoveListener(Action<float> listener) => listeners.Remove(listener);

    /// <summary>Calls every listener in order with the value.</summary>
    public void Invoke(float value)
    {
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++) listeners[i](value);
    }
}
