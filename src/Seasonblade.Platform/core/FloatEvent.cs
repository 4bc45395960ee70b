namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;

/// <summary>The variant of <see cref="Signal"/> that carries one float to its listeners.</summary>
public class FloatEvent
{
    private readonly List<Action<float>> listeners = new();

    /// <summary>Adds a listener at the end of the list.</summary>
    public void AddListener(Action<float> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Calls every listener in order with the value.</summary>
    public void Invoke(float value)
    {
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++) listeners[i](value);
    }
}
