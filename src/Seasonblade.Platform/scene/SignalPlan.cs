/*
 * Turns the compiled listeners of a signal field into a live signal object. SignalPlan creates the
 * signal, then builds each listener's target and asks its ListenerPlan for a delegate bound to
 * that target: MakeFloat for a FloatEvent, MakePlain for a Signal. The reflection is spent here,
 * while building, so raising the signal later only calls delegates that are ready.
 */
namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using System.Reflection;
using Seasonblade.Platform.Core;

/// <summary>The listeners of a signal, bound to their targets when built.</summary>
internal sealed class SignalPlan : ValuePlan
{
    private readonly Type signalType;
    private readonly List<ListenerPlan> listeners;
    public SignalPlan(Type signalType, List<ListenerPlan> listeners) { this.signalType = signalType; this.listeners = listeners; }

    public override object? Build(BuildContext ctx)
    {
        object signal = Activator.CreateInstance(signalType)!;
        foreach (var l in listeners)
        {
            object target = l.Target.Build(ctx)!;
            if (signal is FloatEvent fe) fe.AddListener(l.MakeFloat(target, ctx));
            else ((Signal)signal).AddListener(l.MakePlain(target, ctx));
        }
        return signal;
    }
}

internal sealed class ListenerPlan
{
    /// <summary>
    /// The flags must match how MakeConstant is declared (private static); otherwise the lookup
    /// gives null and the generic path in MakePlain fails.
    /// </summary>
    private static readonly MethodInfo constantFactory = typeof(ListenerPlan).GetMethod(nameof(MakeConstant), BindingFlags.NonPublic | BindingFlags.Static)!;

    public ListenerPlan(ValuePlan target, MethodInfo method, ValuePlan? argument)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    public ValuePlan Target { get; }
    public MethodInfo Method { get; }
    public ValuePlan? Argument { get; }

    public Action MakePlain(object target, BuildContext ctx)
    {
        if (Argument != null)
        {
            var pt = Method.GetParameters()[0].ParameterType;
            // Built once and captured by the delegate, so each raise passes this same value.
            object? value = Argument.Build(ctx);
            // The value types the scenes pass made here by name: an ahead-of-time compiled build has no code for an
            // instantiation over a value type it never saw; other reference types share the string's code.
            if (pt == typeof(bool)) return MakeConstant(target, Method, (bool)value!);
            if (pt == typeof(int)) return MakeConstant(target, Method, (int)value!);
            if (pt == typeof(float)) return MakeConstant(target, Method, (float)value!);
            if (pt == typeof(string)) return MakeConstant(target, Method, (string?)value);
            // A Sprite parameter, for example, arrives here and becomes MakeConstant<Sprite>.
            return (Action)constantFactory.MakeGenericMethod(pt).Invoke(null, new[] { target, Method, value })!;
        }
        return (Action)Method.CreateDelegate(typeof(Action), target);
    }

    public Action<float> MakeFloat(object target, BuildContext ctx)
    {
        var ps = Method.GetParameters();
        // Without an argument from the file, the method's one parameter receives the float the
        // event sends.
        if (Argument == null && ps.Length == 1) return (Action<float>)Method.CreateDelegate(typeof(Action<float>), target);
        // Otherwise that float is dropped: a listener with arg 0.5 is called with 0.5 even when
        // the event sends 0.9.
        var plain = MakePlain(target, ctx);
        return _ => plain();
    }

    private static Action MakeConstant<T>(object target, MethodInfo method, T value)
    {
        var d = (Action<T>)method.CreateDelegate(typeof(Action<T>), target);
        return () => d(value);
    }
}
