/*
 * Compiles one JSON file per instance, in passes whose order matters. Skeleton first walks the
 * entities recursively, makes their plans, registers their ids and queues each component with only
 * its type known. CompileComponents then reads the queued fields, when the ids and component types
 * of the whole file are in place, so a reference may point forward. A scene finally gets its
 * checks and sound list, which look through the plans of the templates it uses. The id table is
 * shared with the ValueCompiler, and the queued JSON is readable only while the document is open.
 */
namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using System.Text.Json;
using Seasonblade.Platform.Core;

/// <summary>
/// Turns scene and template JSON into plans, checking every field, value, reference and asset on the way, so that
/// a bad file fails at load with one precise line and never later in play. This class reads the structure (entities,
/// templates, components); <see cref="ValueCompiler"/> reads field values. Reflection happens only while compiling.
/// </summary>
internal sealed class SceneCompiler
{
    /// <summary>
    /// Used only for the text of the unknown-field error; the switch in Skeleton decides what is
    /// accepted, so a new key has to be added in both places.
    /// </summary>
    private static readonly HashSet<string> entityKeys = new(StringComparer.Ordinal)
        { "id", "name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides" };

    private readonly Runtime runtime;
    private readonly JsonValueReader r;
    /// <summary>
    /// Keyed by id, else name, else the template's name. A null value marks a name that more than
    /// one entity claims, which is different from a missing key.
    /// </summary>
    private readonly Dictionary<string, EntityPlan?> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by Skeleton and worked off by CompileComponents. The elements belong to the
    /// JsonDocument and cannot be read once it is disposed.
    /// </summary>
    private readonly List<(EntityPlan owner, ComponentPlan plan, JsonElement json)> componentWork = new();
    private readonly ValueCompiler values;

    private SceneCompiler(Runtime runtime, string file)
    {
        this.runtime = runtime;
        r = new JsonValueReader(file);
        values = new ValueCompiler(runtime, r, ids);
    }

    private static JsonDocument Parse(string json, string file) => ContentFile.ParseJson(json, file);

    public static ScenePlan CompileScene(Runtime runtime, string json, string file)
    {
        using var doc = Parse(json, file);
        var c = new SceneCompiler(runtime, file);
        var root = c.r.Object(doc.RootElement, "$");
        // The file name is the fallback: "maps/Town.scene.json" gives "Town" unless a "name" field
        // replaces it below.
        var plan = new ScenePlan { Name = System.IO.Path.GetFileName(file).Replace(".scene.json", "", StringComparison.Ordinal) };
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": plan.Name = c.r.String(p.Value, "$.name"); break;
                case "gravity": plan.Gravity = (Vec2)c.values.Vector(p.Value, "$.gravity", 2); break;
                case "entities":
                    foreach (var (e, i) in c.r.Array(p.Value, "$.entities")) plan.Roots.Add(c.Skeleton(e, $"$.entities[{i}]", null));
                    break;
                case "shows":
                    foreach (var (e, i) in c.r.Array(p.Value, "$.shows")) plan.Shows.Add(c.AtlasIndex(e, $"$.shows[{i}]"));
                    break;
                case "preload":
                    foreach (var (e, i) in c.r.Array(p.Value, "$.preload")) plan.Preload.Add(c.AtlasIndex(e, $"$.preload[{i}]"));
                    break;
                default: throw c.r.Error(JsonValueReader.Member("$", p.Name), "one of name, gravity, shows, preload, entities");
            }
        }
        // This has to wait until the loop has seen every root entity, and CollectSounds has to
        // follow it because the sounds are gathered while field values are read.
        c.CompileComponents();
        c.CheckSceneNeeds(plan);
        c.CollectSounds(plan);
        return plan;
    }

    /// <summary>
    /// The plan keeps a position in Content.Atlases, not a name, so it stays right only while that
    /// list keeps its order. Names match by exact case.
    /// </summary>
    private int AtlasIndex(JsonElement e, string at)
    {
        string name = r.String(e, at);
        var atlases = runtime.Content.Atlases;
        for (int i = 0; i < atlases.Count; i++) if (atlases[i].Name == name) return i;
        throw r.Error(at, $"the name of an atlas in sprites/ ('{TextClip.Echo(name)}' has no sprites/{TextClip.Echo(name)}.atlas.json)");
    }

    public static EntityPlan CompileTemplate(Runtime runtime, Template template)
    {
        using var doc = Parse(template.Json, template.File);
        var c = new SceneCompiler(runtime, template.File);
        var plan = c.Skeleton(doc.RootElement, "$", template.Name);
        c.CompileComponents();
        // Only sounds named in this template's own file are stored. Those of templates its
        // children use stay on those templates' plans, where CollectSounds finds them through
        // Collect.
        plan.Sounds.AddRange(c.values.Sounds);
        return plan;
    }

    // ---- structure ---------------------------------------------------------------------------------------------

    // templateName: for a template's root, the template's name, which is also its name and id.
    // overridden: for an override, the template's plan of the entity that it changes.
    private EntityPlan Skeleton(JsonElement e, string at, string? templateName, EntityPlan? overridden = null)
    {
        var o = r.Object(e, at);
        bool templateRoot = templateName != null;
        var plan = new EntityPlan { JsonPath = at, Overridden = overridden };
        // Both are only remembered during the loop, because handling them needs plan.Base and
        // "template" may come later in the object. An absent field stays at the default, whose
        // ValueKind is Undefined, so its block below is skipped.
        JsonElement components = default, overrides = default;
        foreach (var p in o.EnumerateObject())
        {
            string pat = JsonValueReader.Member(at, p.Name);
            switch (p.Name)
            {
                case "id": plan.Id = r.String(p.Value, pat); break;
                case "name": plan.Name = r.String(p.Value, pat); break;
                case "template":
                    // Only the root is barred. Its children are read with a null templateName, so
                    // they may be instances of other templates.
                    if (templateRoot) throw r.Error(pat, "no \"template\" at a template's root (templates do not nest by instance)");
                    if (overridden != null) throw r.Error(pat, "no \"template\" in an override (it changes an entity that the template makes)");
                    plan.Base = values.TemplateRef(p.Value, pat);
                    break;
                case "tag": plan.Tag = r.String(p.Value, pat); break;
                case "layer": plan.Layer = values.Layer(p.Value, pat); break;
                case "active": plan.Active = r.Bool(p.Value, pat); break;
                case "position": plan.Position = values.Vector(p.Value, pat, 3); break;
                case "rotation": plan.Rotation = r.Float(p.Value, pat); break;
                case "scale": plan.Scale = values.Scale(p.Value, pat); break;
                case "components": components = p.Value; r.Array(p.Value, pat); break;
                case "children":
                    // The children register their ids during this call, before their parent does
                    // so further down.
                    foreach (var (child, i) in r.Array(p.Value, pat)) plan.Children.Add(Skeleton(child, $"{pat}[{i}]", null));
                    break;
                case "overrides":
                    if (overridden != null) throw r.Error(pat, "no \"overrides\" inside an override (name a deeper child with a path such as \"Panel/Label\")");
                    overrides = r.Object(p.Value, pat);
                    break;
                default:
                    throw r.Error(pat, "one of " + string.Join(", ", entityKeys));
            }
        }
        // The result is dropped: asking for the plan here brings the template in even when no
        // component or override below would look into it.
        if (plan.Base != null) plan.Base.GetPlan(runtime);
        if (templateRoot)
        {
            if (plan.Name != null && plan.Name != templateName)
                throw r.Error("$.name", $"the template's own name \"{TextClip.Echo(templateName)}\" (instances are named after the template)");
            plan.Name = templateName;
        }
        // SceneBuilder.Apply works out the same key when it records built entities, so the two
        // expressions must agree. An override without an id or name gets no key.
        string? id = plan.Id ?? plan.Name ?? plan.Base?.Name;
        if (id != null)
        {
            if (ids.TryGetValue(id, out var existing))
            {
                // Comparing existing.Id matters because the earlier entity may hold the key only
                // by its name, which is no duplicate id. Two entities named "Crate" without ids
                // leave null under "Crate"; one read after them with the id "Crate" takes the key
                // over.
                if (plan.Id != null && existing != null && existing.Id == id) throw r.Error(at + ".id", $"a unique id (\"{TextClip.Echo(id)}\" is used twice)");
                // Two entities share a name: a reference by that name would be ambiguous.
                ids[id] = plan.Id != null ? plan : null;
            }
            else ids[id] = plan;
        }
        if (components.ValueKind == JsonValueKind.Array)
        {
            // Types first, fields later: references anywhere in the file can then check what an entity carries.
            int i = 0;
            foreach (var ce in components.EnumerateArray())
            {
                string cat = $"{at}.components[{i++}]";
                var co = r.Object(ce, cat);
                string typeName = r.String(r.Required(co, "type", cat), cat + ".type");
                var type = runtime.ComponentTypes.Find(typeName) ?? throw r.Error(cat + ".type", $"a component class (there is none named \"{TextClip.Echo(typeName)}\")");
                var cp = new ComponentPlan { Type = type, JsonPath = cat };
                // An override is measured against the entity it changes, an instance against its
                // template's root. If that already has the type or one derived from it, the
                // builder fetches the existing component instead of attaching a second one.
                var inherited = overridden ?? plan.Base?.GetPlan(runtime);
                cp.Overrides = inherited != null && inherited.Has(type, runtime);
                plan.Components.Add(cp);
                componentWork.Add((plan, cp, co));
            }
        }
        if (overrides.ValueKind == JsonValueKind.Object)
        {
            if (plan.Base == null) throw r.Error(at + ".overrides", "a \"template\" on this entity (overrides change the entities a template makes)");
            foreach (var p in overrides.EnumerateObject())
            {
                string oat = Member(at + ".overrides", p.Name);
                var (target, path) = TemplateChild(plan.Base, p.Name, oat);
                // The template's own plan is left as it is: the change gets a plan of its own,
                // which the builder applies after creating the instance by following ChildPath.
                var change = Skeleton(p.Value, oat, null, target);
                change.ChildPath = path;
                plan.Overrides.Add(change);
            }
        }
        return plan;
    }

    // A child of a template's root by a path of names ("Box/Title"), as the template's file names them; the indices
    // lead to it in a built instance, whose children come in the order of the file, after those of a template it uses.
    private (EntityPlan plan, int[] path) TemplateChild(Template template, string path, string at)
    {
        // Each step searches only the children that the current plan lists itself, by the name
        // they will have once built.
        var current = template.GetPlan(runtime);
        string where = "@" + template.Name;
        var indices = new List<int>();
        foreach (var name in path.Split('/'))
        {
            if (name.Length == 0) throw r.Error(at, $"a path of child names separated by '/' (\"{TextClip.Echo(path)}\" has an empty name)");
            int found = -1, count = 0;
            // The loop does not stop at the first match, because the error for an ambiguous name
            // reports how many there are.
            for (int i = 0; i < current.Children.Count; i++)
            {
                if (current.Children[i].BuiltName != name) continue;
                if (count++ == 0) found = i;
            }
            if (count > 1) throw r.Error(at, $"a unique child name (\"{TextClip.Echo(name)}\" names {count} children in {where})");
            if (found < 0)
            {
                var names = new List<string>();
                foreach (var c in current.Children) names.Add(c.BuiltName);
                string has = names.Count == 0 ? "it has no children" : "it has " + string.Join(", ", names);
                throw r.Error(at, $"a child named \"{TextClip.Echo(name)}\" in {where} ({has})");
            }
            // Children from the parent's own template are built first and shift the index: if
            // "Box" uses a template with 2 children, its first own child has index 2. One level is
            // enough, since a template's root has no template itself. The index must be taken
            // before current moves on to the child.
            indices.Add((current.Base?.GetPlan(runtime).Children.Count ?? 0) + found);
            current = current.Children[found];
            where = $"\"{name}\" of {where}";
        }
        return (current, indices.ToArray());
    }

    // A member of a JSON path: .name, or ["name"] for a name that is not a plain identifier.
    private static string Member(string at, string name)
    {
        // "Panel" becomes .Panel, while "Panel/Label" becomes ["Panel/Label"]. An empty name or
        // one that starts with a digit is bracketed too.
        bool plain = name.Length > 0 && !char.IsDigit(name[0]);
        foreach (char ch in name) plain &= char.IsLetterOrDigit(ch) || ch == '_';
        return plain ? JsonValueReader.Member(at, name) : at + "[\"" + TextClip.Echo(name, 40).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"]";
    }

    private void CompileComponents()
    {
        // Two loops, so that the relation checks start only when every component in the file has
        // its field values.
        foreach (var (_, plan, json) in componentWork) Component(plan, json);
        foreach (var (owner, plan, _) in componentWork) SceneRelations.Check(owner, plan, r, runtime);
    }

    private void Component(ComponentPlan plan, JsonElement o)
    {
        var type = plan.Type;
        foreach (var p in o.EnumerateObject())
        {
            string pat = JsonValueReader.Member(plan.JsonPath, p.Name);
            // Skeleton has already resolved the type. Since "type" and "enabled" are caught before
            // the field lookup, a component's own field of either name cannot be set from a file.
            if (p.Name == "type") continue;
            if (p.Name == "enabled")
            {
                plan.Enabled = r.Bool(p.Value, pat);
                continue;
            }
            var field = SceneFields.Find(type, p.Name) ?? throw r.Error(pat, $"a field of {type.Name} (known: {SceneFields.Known(type)})");
            plan.Fields.Add(new FieldPlan(field, values.Field(p.Value, field, pat)));
        }
        // A component a template already sets up only changes some of its fields here.
        if (plan.Overrides) return;
        // Both sides get their FieldInfo from the declaring type through SceneFields, so == also
        // matches fields of base classes.
        foreach (var f in SceneFields.Required(type))
        {
            bool set = false;
            foreach (var fp in plan.Fields) set |= fp.Field == f;
            if (!set) throw r.Error(plan.JsonPath, $"a field \"{f.Name}\" ({type.Name} needs it)");
        }
    }

    // Every component type a scene's entities carry, through their templates too.
    private void CheckSceneNeeds(ScenePlan scene)
    {
        var all = new List<EntityPlan>();
        foreach (var root in scene.Roots) Collect(root, all);
        foreach (var e in all)
        {
            foreach (var c in e.Components)
            {
                // The last argument asks for attributes on base classes as well, so a derived
                // component can inherit a need.
                foreach (NeedsInSceneAttribute need in c.Type.GetCustomAttributes(typeof(NeedsInSceneAttribute), true))
                {
                    bool found = false;
                    // The entity with the need is in the list too, so a component beside it can
                    // meet the need. Has also accepts derived types and looks through templates.
                    foreach (var other in all) found |= other.Has(need.Type, runtime);
                    if (!found) throw r.Error(c.JsonPath, $"an entity with a {need.Type.Name} in the scene ({c.Type.Name} works with one)");
                }
            }
        }
    }

    // The sounds the scene's values name and those of the templates it uses, each once.
    private void CollectSounds(ScenePlan scene)
    {
        // The scene's own sounds come first, then those of its templates in the order Collect
        // meets them. Contains keeps a template used ten times from adding its sounds ten times.
        var all = new List<EntityPlan>();
        foreach (var root in scene.Roots) Collect(root, all);
        foreach (var clip in values.Sounds) if (!scene.Sounds.Contains(clip)) scene.Sounds.Add(clip);
        foreach (var e in all)
        {
            foreach (var clip in e.Sounds) if (!scene.Sounds.Contains(clip)) scene.Sounds.Add(clip);
        }
    }

    private void Collect(EntityPlan e, List<EntityPlan> all)
    {
        // Adds the entity, then its children, then its template's plan. A template's plan appears
        // once for each instance met, so callers must cope with repeats.
        all.Add(e);
        foreach (var c in e.Children) Collect(c, all);
        if (e.Base != null) Collect(e.Base.GetPlan(runtime), all);
    }

    
}
