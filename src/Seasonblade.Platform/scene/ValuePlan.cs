/*
 * Turns compiled field values into live objects, as a tree of plans that hold no per-build state.
 * Array, list and object plans build their children recursively with the same context, while
 * constants and references are the leaves. References read entities from the context, so those
 * entities must be registered before a tree containing one is built.
 */
namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;

/// <summary>A compiled value; building it gives the object to store in a field.</summary>
internal abstract class ValuePlan
{
    public abstract object? Build(BuildContext ctx);
}

internal sealed class ConstantPlan : ValuePlan
{
    private readonly object? value;
    public ConstantPlan(object? value) => this.value = value;
    public object? Value => value;
    /// <summary>
    /// Returns the same reference on every call, so a mutable value here is shared by everything
    /// built from this plan.
    /// </summary>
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
        // A null item leaves a value-type element at its default, such as 0 in an int array.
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
        // Unlike the array case, a List<int> throws when given null.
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
        // When the type is a struct, o is its box, so the fields set here survive into the
        // returned value.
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
        // Only component targets can fail here, since the entity and its transform are returned
        // above without a component search.
        return e.GetComponent(target) ?? throw new InvalidOperationException($"'{e.Name}' lost its {target.Name} before binding.");
    }
}
