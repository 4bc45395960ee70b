namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using System.Reflection;
using Seasonblade.Platform.Core;

/// <summary>A compiled entity description: everything checked, ready to be built any number of times.</summary>
internal sealed class EntityPlan
{
    public string? Id;
    public string? Name;
    public Template? Base;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vec3? Position;
    public float? Rotation;
    public Vec3? Scale;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<EntityPlan> Children = new();
    public string JsonPath = "$";

    /// <summary>Whether the built entity carries a component that is (or derives from) the type.</summary>
    public bool Has(Type type, Runtime runtime)
    {
        foreach (var c in Components) if (type.IsAssignableFrom(c.Type)) return true;
        return Base != null && Base.GetPlan(runtime).Has(type, runtime);
    }
}

/// <summary>A component of an entity plan, or the changed fields of a template's component.</summary>
internal sealed class ComponentPlan
{
    public Type Type = null!;
    public bool? Enabled;
    public bool Overrides;
    public readonly List<FieldPlan> Fields = new();
    public string JsonPath = "$";
}

/// <summary>A value to set on one field.</summary>
internal readonly record struct FieldPlan(FieldInfo Field, ValuePlan Value);

/// <summary>What one build of a plan needs: the entities by id of the file being built.</summary>
internal sealed class BuildContext
{
    public BuildContext(Runtime runtime, Scene? scene)
    {
        Runtime = runtime;
        Scene = scene;
    }

    public Runtime Runtime { get; }
    public Scene? Scene { get; }
    public Dictionary<string, Entity> Ids { get; } = new(StringComparer.Ordinal);
    public List<(Component, ComponentPlan)> Pending { get; } = new();
    public List<Entity> Built { get; } = new();
}

/// <summary>A compiled value; building it gives the object to store in a field.</summary>
internal abstract class ValuePlan
{
    public abstract object? Build(BuildContext ctx);
}

internal sealed class ConstantPlan : ValuePlan
{
    private readonly object? value;
    public ConstantPlan(object? value) => this.value = value;
    public override object? Build(BuildContext ctx) => value;
}

internal sealed class ArrayPlan : ValuePlan
{
    private readonly Type element;
    private readonly ValuePlan[] items;
    public ArrayPlan(Type element, ValuePlan[] items) { this.element = element; this.items = items; }
    public override object? Build(BuildContext ctx)
    {
        // Each instance gets its own array: components may write into them.
        var a = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Build(ctx), i);
        return a;
    }
}

internal sealed class ListPlan : ValuePlan
{
    private readonly Type listType;
    private readonly ValuePlan[] items;
    public ListPlan(Type listType, ValuePlan[] items) { this.listType = listType; this.items = items; }
    public override object? Build(BuildContext ctx)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item.Build(ctx));
        return list;
    }
}

internal sealed class ObjectPlan : ValuePlan
{
    private readonly Type type;
    private readonly List<FieldPlan> fields;
    public ObjectPlan(Type type, List<FieldPlan> fields) { this.type = type; this.fields = fields; }
    public override object? Build(BuildContext ctx)
    {
        object o = Activator.CreateInstance(type)!;
        foreach (var f in fields) f.Field.SetValue(o, f.Value.Build(ctx));
        return o;
    }
}

/// <summary>"#id" or "#id/Type": an entity of the same file, its transform, or one of its components.</summary>
internal sealed class ReferencePlan : ValuePlan
{
    private readonly string id;
    private readonly Type target;
    public ReferencePlan(string id, Type target) { this.id = id; this.target = target; }
    public override object? Build(BuildContext ctx)
    {
        var e = ctx.Ids[id];
        if (target == typeof(Entity)) return e;
        if (target == typeof(Transform)) return e.Transform;
        return e.GetComponent(target) ?? throw new InvalidOperationException($"'{e.Name}' lost its {target.Name} before binding.");
    }
}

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
            return (Action)constantFactory.MakeGenericMethod(pt).Invoke(null, new[] { target, Method, Argument.Build(ctx) })!;
        }
        return (Action)Method.CreateDelegate(typeof(Action), target);
    }

    public Action<float> MakeFloat(object target, BuildContext ctx)
    {
        var ps = Method.GetParameters();
        if (Argument == null && ps.Length == 1) return (Action<float>)Method.CreateDelegate(typeof(Action<float>), target);
        var plain = MakePlain(target, ctx);
        return _ => plain();
    }

    private static Action MakeConstant<T>(object target, MethodInfo method, T value)
    {
        var d = (Action<T>)method.CreateDelegate(typeof(Action<T>), target);
        return () => d(value);
    }
}

/// <summary>A compiled scene file.</summary>
internal sealed class ScenePlan
{
    public string Name = "";
    public Vec2 Gravity = new(0f, -9.81f);
    public readonly List<EntityPlan> Roots = new();
}
