namespace Seasonblade.Platform.Core;

using System;

// One shared, immutable invoker per component type, so a delayed call stores its delegate without a wrapper.
internal static class DelayedInvoker<T> where T : Component
{
    public static readonly Action<Delegate, Component> Call = static (d, c) => ((Action<T>)d)((T)c);
}
