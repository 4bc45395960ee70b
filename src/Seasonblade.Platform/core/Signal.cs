namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;

/// <summary>A list of listeners, usually bound in the scene data; invoking it calls each listener in order.</summary>
public class Signal
{
    private readonly List<Action> listeners = new();

    /// <summary>Adds a listener at the end of the list.</summary>
    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Calls every listener in order. A listener added during the call is first called next time.</summary>
    public void Invoke()
    {
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++) listeners[i]();
    }
}
