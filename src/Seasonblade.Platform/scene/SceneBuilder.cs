namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;

/// <summary>Builds entities from plans: structure first, then field values, then hooks.</summary>
internal static class SceneBuilder
{
    /// <summary>Creates the entity of a plan and its children without running any hook.</summary>
    public static Entity Create(EntityPlan plan, BuildContext ctx, Transform? parent)
    {
        var rt = ctx.Runtime;
        Entity e;
        if (plan.Base != null)
        {
            e = plan.Base.CreateUnhooked(rt, parent, ctx.Scene, ctx.Built);
            if (plan.Name != null) e.Name = plan.Name;
        }
        else
        {
            e = rt.Lifecycle.NewEntity(plan.Name ?? plan.Id ?? "Entity", ctx.Scene);
            e.building = true;
            ctx.Built.Add(e);
            if (parent != null) e.Transform.SetParent(parent, false);
            else ctx.Scene?.AddRoot(e);
        }
        Apply(plan, e, ctx);
        foreach (var change in plan.Overrides)
        {
            var target = e;
            foreach (int i in change.ChildPath) target = target.GetChild(i);
            if (change.Name != null) target.Name = change.Name;
            Apply(change, target, ctx);
            foreach (var child in change.Children) Create(child, ctx, target.Transform);
        }
        foreach (var child in plan.Children) Create(child, ctx, e.Transform);
        return e;
    }

    // The plan's settings and components, on an entity that it made or that it changes.
    private static void Apply(EntityPlan plan, Entity e, BuildContext ctx)
    {
        if (plan.Tag != null) e.Tag = plan.Tag;
        if (plan.Layer != null) e.Layer = plan.Layer.Value;
        if (plan.Active != null) e.SetActive(plan.Active.Value);
        if (plan.Position != null) e.Transform.LocalPosition = plan.Position.Value;
        if (plan.Rotation != null) e.Transform.LocalRotation = plan.Rotation.Value;
        if (plan.Scale != null) e.Transform.LocalScale = plan.Scale.Value;
        string? id = plan.Id ?? plan.Name ?? plan.Base?.Name;
        if (id != null) ctx.Ids.TryAdd(id, e);

        foreach (var cp in plan.Components)
        {
            Component c;
            if (cp.Overrides) c = e.GetComponent(cp.Type)!;
            else
            {
                c = (Component)Activator.CreateInstance(cp.Type)!;
                ctx.Runtime.Lifecycle.Attach(e, c);
            }
            if (cp.Enabled != null) c.EnabledSilently = cp.Enabled.Value;
            ctx.Pending.Add((c, cp));
        }
    }

    /// <summary>Sets every field value of the components created so far.</summary>
    public static void Bind(BuildContext ctx)
    {
        foreach (var (c, cp) in ctx.Pending)
        {
            foreach (var f in cp.Fields) f.Field.SetValue(c, f.Value.Build(ctx));
        }
        ctx.Pending.Clear();
    }

    /// <summary>Ends the build: entities become live and the hooks of active ones run, parents first.</summary>
    public static void Bring(BuildContext ctx, IReadOnlyList<Entity> roots)
    {
        foreach (var e in ctx.Built) e.building = false;
        foreach (var root in roots) root.RefreshActive();
    }
}
