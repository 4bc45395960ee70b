/*
 * Turns the JSON of one component field into a plan of its value, and throws the reader's error,
 * with the JSON path, at the first thing that does not fit. Field is the entry for a declared
 * field: it has Value pick a reader by type, then checks the range of the result. Value comes back
 * to itself for list elements and goes through Field for the members of nested objects. Plain
 * values become constants at once, while references and listeners keep ids, since no entity exists
 * during compiling. The id table must be complete before the first reference is read, and Sounds
 * grows as a side effect of reading.
 */
namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using System.Reflection;
using System.Text.Json;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;

/// <summary>
/// Reads the JSON value of one field into a <see cref="ValuePlan"/>, checked against the field's type: numbers,
/// vectors, colours, enums, layers, assets, templates, curves, references to entities of the same file and signals.
/// </summary>
internal sealed class ValueCompiler
{
    private readonly Runtime runtime;
    private readonly ContentCatalog content;
    private readonly JsonValueReader r;
    private readonly Dictionary<string, EntityPlan?> ids;

    // ids: the entities of the file by id (null where a name is shared); the compiler fills it in before fields are read.
    /// <summary>The sounds the values named so far, each once.</summary>
    public readonly List<AudioClip> Sounds = new();

    /// <summary>
    /// The id table is kept by reference, not copied, so entries the caller adds after construction
    /// are seen here.
    /// </summary>
    public ValueCompiler(Runtime runtime, JsonValueReader reader, Dictionary<string, EntityPlan?> ids)
    {
        this.runtime = runtime;
        content = runtime.Content;
        r = reader;
        this.ids = ids;
    }


    /// <summary>The value of a field, checked against its range and whether it may be empty.</summary>
    public ValuePlan Field(JsonElement e, FieldInfo field, string at)
    {
        // Tested before Value is called, because Value accepts null for a single reference or a
        // nullable value and cannot see the field's attributes.
        if (e.ValueKind == JsonValueKind.Null && field.GetCustomAttribute<SceneRequiredAttribute>() != null)
            throw r.Error(at, $"a value for {field.Name} (the component needs it), found null");
        var plan = Value(e, field.FieldType, at, HolesAllowed(field));
        Check(plan, field.GetCustomAttribute<SceneRangeAttribute>(), field.GetCustomAttribute<SceneBuildIndexAttribute>() != null, at);
        return plan;
    }

    // The range and build-index checks of a field or a listener's parameter.
    private void Check(ValuePlan plan, SceneRangeAttribute? range, bool buildIndex, string at)
    {
        // Only a constant has a value to compare at this point. The members of a nested object
        // were already checked one by one, as each went through Field.
        if (plan is not ConstantPlan c) return;
        if (range != null) CheckRange(c.Value, range, at);
        if (buildIndex && c.Value is int index)
        {
            // With three scenes listed, 0 to 2 pass and 3 is refused; with none listed, every
            // index is refused and the message says why.
            int count = runtime.Content.Build.Scenes.Count;
            if (index < 0 || index >= count)
                throw r.Error(at, count == 0 ? "a scene's build index (build.json lists none)" : $"a scene's build index from 0 to {count - 1} (build.json lists {count}), found {index}");
        }
    }

    /// <summary>
    /// Both ends belong to the range, and a Vec2 must have each of its two components inside it. A
    /// null from an optional field passes.
    /// </summary>
    private void CheckRange(object? value, SceneRangeAttribute range, string at)
    {
        bool inside = value switch
        {
            int i => i >= range.Min && i <= range.Max,
            float f => f >= range.Min && f <= range.Max,
            Vec2 v => v.x >= range.Min && v.x <= range.Max && v.y >= range.Min && v.y <= range.Max,
            _ => true,
        };
        if (!inside)
        {
            // The invariant culture keeps the decimal point in messages the same on every machine,
            // matching how JSON writes numbers.
            string min = range.Min.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string max = range.Max.ToString(System.Globalization.CultureInfo.InvariantCulture);
            throw r.Error(at, $"a number from {min} to {max}, found {Shown(value)}");
        }
    }

    /// <summary>A number as a message shows it.</summary>
    public static string Shown(object? value) => value switch
    {
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        Vec2 v => "[" + Shown(v.x) + ", " + Shown(v.y) + "]",
        IFormattable n => n.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "null",
    };

    // A list declared with nullable elements (Image?[]) may leave holes; any other is walked without tests.
    private static bool HolesAllowed(FieldInfo field) =>
        new NullabilityInfoContext().Create(field).ElementType?.ReadState == NullabilityState.Nullable;

    /// <summary>
    /// Picks the reader by the declared type, and the order of the tests matters: the named structs
    /// and classes, references and signals must come before the general object case near the end,
    /// which would otherwise read them member by member. The holes flag concerns the direct
    /// elements of a list only; it is not handed further down, so a list inside a list refuses null
    /// elements.
    /// </summary>
    public ValuePlan Value(JsonElement e, Type t, string at, bool holes = false)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Only a single reference may be empty; a list, a curve, a signal or a value must be written out.
            bool reference = t == typeof(Entity) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
                || t == typeof(Sprite) || t == typeof(AudioClip) || t == typeof(Template) || t == typeof(string);
            // An empty optional value is a constant null, so it passes the range and build-index
            // checks that follow in Field.
            if (reference || Nullable.GetUnderlyingType(t) != null) return new ConstantPlan(null);
            throw r.Error(at, $"a value of type {Describe(t)}, found null");
        }
        var under = Nullable.GetUnderlyingType(t);
        // From here a float? is read just as a float is; boxing a nullable that has a value gives
        // the same object as boxing the value itself.
        if (under != null) t = under;

        if (t == typeof(float)) return new ConstantPlan(r.Float(e, at));
        if (t == typeof(double))
        {
            if (e.ValueKind == JsonValueKind.Number) return new ConstantPlan(e.GetDouble());
            throw r.Error(at, "a number, found " + JsonValueReader.Describe(e));
        }
        if (t == typeof(int)) return new ConstantPlan(r.Int(e, at));
        if (t == typeof(long))
        {
            // TryGetInt64 returns false for a fraction or a number too large for a long, so both
            // end in the error below.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l)) return new ConstantPlan(l);
            throw r.Error(at, "a whole number, found " + JsonValueReader.Describe(e));
        }
        if (t == typeof(bool)) return new ConstantPlan(r.Bool(e, at));
        if (t == typeof(string)) return new ConstantPlan(r.String(e, at));
        if (t.IsEnum) return new ConstantPlan(Enum(e, t, at));
        // The cast has to happen before boxing: the constant must hold a Vec2, both for the field
        // it is set on and for the Vec2 case in CheckRange.
        if (t == typeof(Vec2)) return new ConstantPlan((Vec2)Vector(e, at, 2));
        if (t == typeof(Vec3)) return new ConstantPlan(Vector(e, at, 3));
        if (t == typeof(Rgba)) return new ConstantPlan(Color(e, at));
        if (t == typeof(LayerMask)) return new ConstantPlan(Mask(e, at));
        if (t == typeof(Sprite)) return new ConstantPlan(Asset(e, at, "sprite:", n => content.FindSprite(n), "sprite"));
        if (t == typeof(AudioClip))
        {
            var clip = (AudioClip)Asset(e, at, "sound:", n => content.FindSound(n), "sound");
            // Clips named inside lists, nested objects and listener arguments pass through here
            // too, so they are collected as well; one named by three components is listed once.
            if (!Sounds.Contains(clip)) Sounds.Add(clip);
            return new ConstantPlan(clip);
        }
        if (t == typeof(Template)) return new ConstantPlan(TemplateRef(e, at));
        if (t == typeof(Curve)) return new ConstantPlan(CurveValue(e, at));
        // Covers every component class, the platform's and the game's alike, so a component is
        // referred to by id and is not written out in place as an object.
        if (t == typeof(Entity) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return Reference(e, t, at);
        if (typeof(Signal).IsAssignableFrom(t) || typeof(FloatEvent).IsAssignableFrom(t)) return SignalValue(e, t, at);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var element = t.GetElementType()!;
            var items = new List<ValuePlan>();
            // The index goes into the path, so a fault in the third element is reported at "[2]"
            // after the field's own path.
            foreach (var (item, i) in r.Array(e, at)) items.Add(Element(item, element, $"{at}[{i}]", holes));
            return new ArrayPlan(element, items.ToArray());
        }
        // Matches List<T> itself; a class derived from it is not a List<> definition and falls
        // through to the object case.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = t.GetGenericArguments()[0];
            var items = new List<ValuePlan>();
            foreach (var (item, i) in r.Array(e, at)) items.Add(Element(item, element, $"{at}[{i}]", holes));
            return new ListPlan(t, items.ToArray());
        }
        // Accepts a struct, or a concrete class with a public parameterless constructor, since the
        // object has to be created without arguments. Primitives without a reader above, such as
        // byte, are shut out here and reach the final error.
        if ((t.IsValueType || (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)) && !t.IsPrimitive)
        {
            var o = r.Object(e, at);
            var fields = new List<FieldPlan>();
            foreach (var p in o.EnumerateObject())
            {
                // A misspelt member name stops the compile, with the known names in the message,
                // instead of leaving the member at its default.
                var f = SceneFields.Find(t, p.Name) ?? throw r.Error(JsonValueReader.Member(at, p.Name), $"a field of {t.Name} (known: {SceneFields.Known(t)})");
                // Goes through Field and not Value, so the range, required and build-index
                // attributes on the members of a nested type count as they do on a component.
                fields.Add(new FieldPlan(f, Field(p.Value, f, JsonValueReader.Member(at, p.Name))));
            }
            return new ObjectPlan(t, fields);
        }
        throw r.Error(at, $"a field type that scene data can set ({t.FullName} cannot be)");
    }

    private static string Describe(Type t) => t.Name;

    // Code walks a list without testing each element, so a hole in one is refused.
    private ValuePlan Element(JsonElement item, Type element, string at, bool holes) =>
        item.ValueKind == JsonValueKind.Null && !holes ? throw r.Error(at, $"a value of type {Describe(element)}, found null") : Value(item, element, at);

    /// <summary>
    /// Reads two numbers, or up to three when max is 3, and returns a Vec3 either way. A missing z
    /// becomes 0, so [3, 4] gives (3, 4, 0).
    /// </summary>
    public Vec3 Vector(JsonElement e, string at, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) throw r.Error(at, $"a vector [x, y{(max == 3 ? "] or [x, y, z" : "")}], found {JsonValueReader.Describe(e)}");
        int n = e.GetArrayLength();
        if (n < 2 || n > max) throw r.Error(at, $"a vector of 2{(max == 3 ? " or 3" : "")} numbers, found {n}");
        float x = r.Float(e[0], at + "[0]"), y = r.Float(e[1], at + "[1]");
        float z = n == 3 ? r.Float(e[2], at + "[2]") : 0f;
        return new Vec3(x, y, z);
    }

    /// <summary>
    /// Differs from a position only in the missing z: [2, 2] gives (2, 2, 1), because the 0 that
    /// Vector fills in would flatten the entity along z.
    /// </summary>
    public Vec3 Scale(JsonElement e, string at)
    {
        var v = Vector(e, at, 3);
        if (e.GetArrayLength() == 2) v.z = 1f;
        return v;
    }

    private Rgba Color(JsonElement e, string at)
    {
        // The kind is tested first because GetArrayLength throws its own exception on anything but
        // an array, which would lose the path in the message.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 3 or > 4)
            throw r.Error(at, "a colour [r, g, b] or [r, g, b, a] of numbers from 0 to 1, found " + JsonValueReader.Describe(e));
        // Alpha is 1, fully opaque, when only three channels are written.
        var c = new Rgba(r.Float(e[0], at + "[0]"), r.Float(e[1], at + "[1]"), r.Float(e[2], at + "[2]"), e.GetArrayLength() == 4 ? r.Float(e[3], at + "[3]") : 1f);
        if (c.r is < 0 or > 1 || c.g is < 0 or > 1 || c.b is < 0 or > 1 || c.a is < 0 or > 1)
            throw r.Error(at, "colour channels from 0 to 1");
        return c;
    }

    /// <summary>
    /// Reads a name, a number, or for a [Flags] type a list of either. The method hides System.Enum
    /// inside this class, which is why the calls below spell out the namespace.
    /// </summary>
    private object Enum(JsonElement e, Type t, string at)
    {
        if (e.ValueKind == JsonValueKind.Array && t.IsDefined(typeof(FlagsAttribute), false))
        {
            // Flag sets are written as a list of names: ["FreezePositionX", "FreezeRotation"].
            long bits = 0;
            // Each item goes through this same method and its bits are joined: members worth 1 and
            // 4 give 5. An empty list gives 0, even when no member has that value.
            foreach (var (item, i) in r.Array(e, at)) bits |= Convert.ToInt64(Enum(item, t, $"{at}[{i}]"), System.Globalization.CultureInfo.InvariantCulture);
            return System.Enum.ToObject(t, bits);
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            foreach (var name in System.Enum.GetNames(t))
            {
                // Compared exactly, case included, before parsing. Enum.Parse alone would also
                // take digits in quotes or several names split by commas.
                if (name == s) return System.Enum.Parse(t, s);
            }
        }
        else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && System.Enum.IsDefined(t, v))
        {
            // Reached only for a number some member has. A sum of flags such as 5 is refused
            // unless a member is declared with it, so combinations are written as a list.
            return System.Enum.ToObject(t, v);
        }
        throw r.Error(at, $"one of {string.Join(", ", System.Enum.GetNames(t))}, found {JsonValueReader.Describe(e)}");
    }

    public int Layer(JsonElement e, string at)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            int v = r.Int(e, at);
            // The unsigned cast covers both ends in one test: -1 turns into 4294967295 and fails
            // like 32 does. The limit keeps the shift in Mask within the 32 bits of an int.
            if ((uint)v > 31) throw r.Error(at, "a layer from 0 to 31");
            return v;
        }
        string name = r.String(e, at);
        int i = runtime.Layers.IndexOf(name);
        return i >= 0 ? i : throw r.Error(at, $"a layer named in build.json (there is no layer \"{TextClip.Echo(name)}\")");
    }

    /// <summary>
    /// A bare number is the mask itself, while a list holds layers to be turned into bits. So 3
    /// means layers 0 and 1, but [3] means layer 3 alone, which is the mask 8; [0, 3] gives 1 | 8 =
    /// 9. An empty list selects no layer.
    /// </summary>
    private LayerMask Mask(JsonElement e, string at)
    {
        if (e.ValueKind == JsonValueKind.Number) return new LayerMask(r.Int(e, at));
        int bits = 0;
        foreach (var (item, i) in r.Array(e, at)) bits |= 1 << Layer(item, $"{at}[{i}]");
        return new LayerMask(bits);
    }

    /// <summary>
    /// Resolves a reference such as "sprite:NAME" while compiling, so a missing asset is reported
    /// with its path here and not when the scene is built. The prefix is matched with its exact
    /// case, and the rest of the text is the name handed to find.
    /// </summary>
    private object Asset(JsonElement e, string at, string prefix, Func<string, object?> find, string kind)
    {
        string s = r.String(e, at);
        if (!s.StartsWith(prefix, StringComparison.Ordinal)) throw r.Error(at, $"a {kind} reference \"{prefix}NAME\", found \"{TextClip.Echo(s)}\"");
        string name = s[prefix.Length..];
        return find(name) ?? throw r.Error(at, $"an existing {kind} (\"{TextClip.Echo(name)}\" is not in the content index)");
    }

    public Template TemplateRef(JsonElement e, string at)
    {
        string s = r.String(e, at);
        if (!s.StartsWith('@')) throw r.Error(at, $"a template reference \"@NAME\", found \"{TextClip.Echo(s)}\"");
        return content.FindTemplate(s[1..]) ?? throw r.Error(at, $"an existing template (there is no templates/{TextClip.Echo(s[1..])}.template.json)");
    }

    /// <summary>
    /// Takes either a bare list of keys, which clamps at both ends, or an object with "keys" and
    /// optional wrap modes. Both forms share the loop that reads the keys.
    /// </summary>
    private Curve CurveValue(JsonElement e, string at)
    {
        JsonElement keys;
        WrapMode pre = WrapMode.Clamp, post = WrapMode.Clamp;
        if (e.ValueKind == JsonValueKind.Array) keys = e;
        else
        {
            var o = r.Object(e, at);
            keys = r.Required(o, "keys", at);
            foreach (var p in o.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Already read above; the case only keeps the name from being reported as
                    // unknown.
                    case "keys": break;
                    case "preWrap": pre = (WrapMode)Enum(p.Value, typeof(WrapMode), at + ".preWrap"); break;
                    case "postWrap": post = (WrapMode)Enum(p.Value, typeof(WrapMode), at + ".postWrap"); break;
                    default: throw r.Error(JsonValueReader.Member(at, p.Name), "one of keys, preWrap, postWrap");
                }
            }
        }
        var list = new List<CurveKey>();
        foreach (var (k, i) in r.Array(keys, at + ".keys"))
        {
            string kat = $"{at}.keys[{i}]";
            // Three numbers are refused, since tangents are given as a pair or not at all.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is not (2 or 4))
                throw r.Error(kat, "a key [time, value] or [time, value, inTangent, outTangent]");
            var key = new CurveKey(r.Float(k[0], kat + "[0]"), r.Float(k[1], kat + "[1]"));
            if (k.GetArrayLength() == 4)
            {
                // Set only for the four-number form; a key of two numbers keeps the tangents its
                // constructor gave it.
                key.inTangent = r.Float(k[2], kat + "[2]");
                key.outTangent = r.Float(k[3], kat + "[3]");
            }
            list.Add(key);
        }
        return new Curve(list.ToArray(), pre, post);
    }

    /// <summary>
    /// Splits "#id" or "#id/Component" at the first slash: "#gate/Door" gives the id "gate" and the
    /// class found for "Door", and "#gate" gives a null type. The returned plan is not null, as
    /// both an unknown and a shared id throw. Whether the entity has the component is left to the
    /// callers, which know the type they want.
    /// </summary>
    private (string id, Type? explicitType, EntityPlan plan) ParseReference(JsonElement e, string at)
    {
        string s = r.String(e, at);
        if (!s.StartsWith('#')) throw r.Error(at, $"a reference \"#id\" or \"#id/Component\", found \"{TextClip.Echo(s)}\"");
        string body = s[1..];
        Type? explicitType = null;
        int slash = body.IndexOf('/');
        string id = slash < 0 ? body : body[..slash];
        if (slash >= 0)
        {
            string typeName = body[(slash + 1)..];
            explicitType = runtime.ComponentTypes.Find(typeName) ?? throw r.Error(at, $"a component class after '/' (there is none named \"{TextClip.Echo(typeName)}\")");
        }
        if (!ids.TryGetValue(id, out var plan)) throw r.Error(at, $"an entity with id \"{TextClip.Echo(id)}\" in this file (there is none)");
        // A null entry means the id is known but shared, so it gets a different message from an id
        // that is missing.
        if (plan == null) throw r.Error(at, $"a unique id (several entities are named \"{TextClip.Echo(id)}\"; give one an \"id\")");
        return (id, explicitType, plan);
    }

    /// <summary>
    /// Without a slash the field's own type is looked for on the entity. With one, the named class
    /// must fit the field and replaces it as the target, which lets a field of a base class choose
    /// among several components.
    /// </summary>
    private ValuePlan Reference(JsonElement e, Type t, string at)
    {
        var (id, explicitType, plan) = ParseReference(e, at);
        Type target = t;
        if (explicitType != null)
        {
            // Entity and Transform fields are left out of this test so that they reach the next
            // line, whose message says to drop the component part.
            if (t != typeof(Entity) && t != typeof(Transform) && !t.IsAssignableFrom(explicitType))
                throw r.Error(at, $"a {t.Name}, but {explicitType.Name} is not one");
            if (t == typeof(Entity) || t == typeof(Transform)) throw r.Error(at, $"a reference to an entity (\"#{TextClip.Echo(id)}\"), not to a component");
            target = explicitType;
        }
        // Checked against the entity's plan, so a missing component fails the compile before
        // anything is built. Entity and Transform need no such test.
        if (target != typeof(Entity) && target != typeof(Transform) && !plan.Has(target, runtime))
            throw r.Error(at, $"an entity with a {target.Name} (\"{TextClip.Echo(id)}\" has none)");
        return new ReferencePlan(id, target);
    }

    /// <summary>
    /// Reads a list of listeners, each with a target, a method and perhaps an arg, and settles the
    /// method and its argument now; the target is bound later, in SignalPlan.Build.
    /// </summary>
    private ValuePlan SignalValue(JsonElement e, Type t, string at)
    {
        // SignalPlan.Build creates the signal with Activator and no arguments, so a type that does
        // not allow this is refused here, where the path is known.
        if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null) throw r.Error(at, $"a signal type that can be created ({t.Name} cannot)");
        bool isFloat = typeof(FloatEvent).IsAssignableFrom(t);
        var listeners = new List<ListenerPlan>();
        foreach (var (item, i) in r.Array(e, at))
        {
            string lat = $"{at}[{i}]";
            var o = r.Object(item, lat);
            JsonElement argument = default;
            // Kept apart from the value because "arg": null is still an argument: it selects a
            // method with one parameter and passes null where that type allows it.
            bool hasArgument = false;
            string? method = null;
            JsonElement target = default;
            foreach (var p in o.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "target": target = p.Value; break;
                    case "method": method = r.String(p.Value, lat + ".method"); break;
                    case "arg": argument = p.Value; hasArgument = true; break;
                    default: throw r.Error(JsonValueReader.Member(lat, p.Name), "one of target, method, arg");
                }
            }
            // A default JsonElement has the kind Undefined, which no parsed value has, so this
            // detects a missing target. The test waits until after the loop because the members
            // may come in any order.
            if (target.ValueKind == JsonValueKind.Undefined) throw r.Error(lat, "a field \"target\"");
            if (method == null) throw r.Error(lat, "a field \"method\"");
            var (id, explicitType, plan) = ParseReference(target, lat + ".target");
            // A target without a component part means the entity itself, so the method is looked
            // up on Entity.
            Type targetType = explicitType ?? typeof(Entity);
            if (explicitType != null && !plan.Has(explicitType, runtime))
                throw r.Error(lat + ".target", $"an entity with a {explicitType.Name} (\"{TextClip.Echo(id)}\" has none)");
            var m = FindListenerMethod(targetType, method, hasArgument, isFloat, lat);
            ValuePlan? arg = null;
            if (hasArgument)
            {
                var parameter = m.GetParameters()[0];
                arg = Value(argument, parameter.ParameterType, lat + ".arg");
                // The attributes sit on the method's parameter here, so an argument obeys the same
                // range and build-index rules as a field.
                Check(arg, parameter.GetCustomAttribute<SceneRangeAttribute>(), parameter.GetCustomAttribute<SceneBuildIndexAttribute>() != null, lat + ".arg");
            }
            listeners.Add(new ListenerPlan(new ReferencePlan(id, targetType), m, arg));
        }
        return new SignalPlan(t, listeners);
    }

    /// <summary>
    /// Chooses by name and parameter count among the public instance methods that return nothing.
    /// With an argument, a one-parameter method is wanted, and the last one enumerated is kept.
    /// Without one, a parameterless method is wanted, except that a FloatEvent prefers a method
    /// taking a single float.
    /// </summary>
    private MethodInfo FindListenerMethod(Type type, string name, bool hasArgument, bool isFloat, string at)
    {
        MethodInfo? found = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            // The order of enumeration does not matter for a FloatEvent without "arg". If Set()
            // comes before Set(float), the last branch replaces it; if it comes after, found is no
            // longer null and Set() is passed over.
            if (hasArgument && ps.Length == 1) found = m;
            else if (!hasArgument && ps.Length == 0 && found == null) found = m;
            else if (!hasArgument && isFloat && ps.Length == 1 && ps[0].ParameterType == typeof(float)) found = m;
        }
        if (found != null) return found;
        string shape = hasArgument ? "one parameter (for \"arg\")" : isFloat ? "no parameter or one float" : "no parameter (or give \"arg\")";
        throw r.Error(at + ".method", $"a public method {type.Name}.{TextClip.Echo(name)} returning nothing with {shape}");
    }
}
