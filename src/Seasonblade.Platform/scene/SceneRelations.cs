namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using Seasonblade.Platform.Core;

/// <summary>
/// The <see cref="SceneAtMostAttribute"/> checks of a compiled component: each pair is compared on the values the
/// built component gets (the file's, else a template's, else the field's default), whenever the file sets either.
/// </summary>
internal static class SceneRelations
{
    private readonly record struct Pair(FieldInfo Low, FieldInfo High);

    private static readonly ConcurrentDictionary<Type, Pair[]> pairs = new();
    private static readonly ConcurrentDictionary<Type, object> defaults = new();

    /// <summary>Throws the reader's error at the field that breaks a relation, when one does.</summary>
    public static void Check(EntityPlan owner, ComponentPlan plan, JsonValueReader r, Runtime runtime)
    {
        foreach (var (low, high) in pairs.GetOrAdd(plan.Type, Find))
        {
            bool lowHere = Set(plan, low, out object? lowValue);
            bool highHere = Set(plan, high, out object? highValue);
            // A pair the file leaves alone was checked where it was set.
            if (!lowHere && !highHere) continue;
            if (!lowHere) lowValue = Inherited(owner, plan.Type, low, runtime, out var l) ? l : Default(plan.Type, low);
            if (!highHere) highValue = Inherited(owner, plan.Type, high, runtime, out var h) ? h : Default(plan.Type, high);
            if (!Number(lowValue, out double a) || !Number(highValue, out double b) || a <= b) continue;
            if (lowHere)
                throw r.Error(plan.JsonPath + "." + low.Name, $"a number no larger than {high.Name} ({ValueCompiler.Shown(highValue)}), found {ValueCompiler.Shown(lowValue)}");
            throw r.Error(plan.JsonPath + "." + high.Name, $"a number no smaller than {low.Name} ({ValueCompiler.Shown(lowValue)}), found {ValueCompiler.Shown(highValue)}");
        }
    }

    private static Pair[] Find(Type type)
    {
        var found = new List<Pair>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                foreach (var at in f.GetCustomAttributes<SceneAtMostAttribute>())
                {
                    // A name that is not a settable number of the type is the code's mistake, not the content's.
                    var other = SceneFields.Find(type, at.Other);
                    if (other == null || !IsNumber(other.FieldType) || !IsNumber(f.FieldType))
                        throw new InvalidOperationException($"{type.Name}.{f.Name}: [SceneAtMost(\"{at.Other}\")] must name another number field that scene data sets");
                    found.Add(new Pair(f, other));
                }
            }
        }
        return found.ToArray();
    }

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    // The last value the plan sets on the field.
    private static bool Set(ComponentPlan plan, FieldInfo field, out object? value)
    {
        value = null;
        bool set = false;
        foreach (var fp in plan.Fields)
        {
            if (fp.Field != field) continue;
            set = true;
            value = fp.Value is ConstantPlan c ? c.Value : null;
        }
        return set;
    }

    // What the template an entity comes from (or changes) sets on the field of its component of that type.
    private static bool Inherited(EntityPlan entity, Type type, FieldInfo field, Runtime runtime, out object? value)
    {
        value = null;
        var from = entity.Overridden ?? entity.Base?.GetPlan(runtime);
        if (from == null) return false;
        bool found = false;
        foreach (var cp in from.Components)
        {
            if (cp.Type == type && Set(cp, field, out var v))
            {
                value = v;
                found = true;
            }
        }
        return found || Inherited(from, type, field, runtime, out value);
    }

    private static object? Default(Type type, FieldInfo field) =>
        field.GetValue(defaults.GetOrAdd(type, static t => Activator.CreateInstance(t)!));

    private static bool Number(object? value, out double d)
    {
        switch (value)
        {
            case int i: d = i; return true;
            case float f: d = f; return true;
            case double x: d = x; return true;
            case long l: d = l; return true;
            default: d = 0; return false;
        }
    }
}
