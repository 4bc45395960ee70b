namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Ui;

/// <summary>
/// A frame around the button that holds the keyboard and gamepad focus, on every canvas of the scene, so a player
/// without a mouse always sees where Enter or the confirm button will act. It hides while the mouse or touch was
/// used last, as pointing needs no such mark. The frame is one entity, moved under the focused button when the focus
/// changes; nothing is made per frame.
/// </summary>
public sealed class FocusRing : Component
{
    public Rgba color = new(0.1f, 0.42f, 0.78f, 1f);
    [SceneRange(1f, 12f)] public float thickness = 4f;
    [SceneRange(0f, 20f)] public float gap = 3f;

    private Entity? ring;
    private Button? on;

    /// <summary>The button the frame surrounds now, or null while it is hidden.</summary>
    public Button? Around => ring is { IsAlive: true } && ring.ActiveInHierarchy ? on : null;

    // Made with the scene, hidden, so the first key press of a round makes nothing.
    protected override void created()
    {
        ring = Build();
        ring.SetActive(false);
    }

    protected override void lateTick()
    {
        var f = Runtime.Input.LastDevice == InputDevice.Pointer ? null : Runtime.Focus.Focused;
        if (f != null && (!f.Entity.ActiveInHierarchy || !f.interactable)) f = null;
        if (ring is not { IsAlive: true })
        {
            if (f == null) return;
            ring = Build();
            on = null;
        }
        if (f == on && ring.ActiveSelf == (f != null)) return;
        on = f;
        if (f == null)
        {
            ring.SetActive(false);
            return;
        }
        // Drawn with the button and above its caption, and laid out from its rectangle whatever canvas it is on.
        ring.Transform.SetParent(f.Transform, false);
        ring.SetActive(true);
    }

    private Entity Build()
    {
        var e = Runtime.CreateEntity("Focus Ring", Transform);
        var r = UiRect.AddStretched(e);
        float out2 = 2f * (gap + thickness);
        r.size = new Vec2(out2, out2);
        Bar(e, new Vec2(0f, 1f), new Vec2(1f, 1f), new Vec2(0f, thickness), new Vec2(0.5f, 1f));
        Bar(e, new Vec2(0f, 0f), new Vec2(1f, 0f), new Vec2(0f, thickness), new Vec2(0.5f, 0f));
        Bar(e, new Vec2(0f, 0f), new Vec2(0f, 1f), new Vec2(thickness, 0f), new Vec2(0f, 0.5f));
        Bar(e, new Vec2(1f, 0f), new Vec2(1f, 1f), new Vec2(thickness, 0f), new Vec2(1f, 0.5f));
        return e;
    }

    private void Bar(Entity parent, Vec2 min, Vec2 max, Vec2 size, Vec2 pivot)
    {
        var e = Runtime.CreateEntity("Edge", parent.Transform);
        var r = e.AddComponent<UiRect>();
        r.anchorMin = min;
        r.anchorMax = max;
        r.pivot = pivot;
        r.size = size;
        var image = e.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
    }
}
