namespace Seasonblade.Platform.Ui;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// The interface's pointer and keyboard focus: which button holds the focus of keyboard and gamepad navigation,
/// which is under the pointer and which is held. Canvases run it once per frame before other frame ticks of
/// later components see the result.
/// </summary>
public sealed class UiFocus
{
    private readonly Runtime runtime;
    private readonly List<Component> targets = new();
    private readonly List<Button> buttons = new();
    // Sized for every screen of a scene at once, so no frame grows it.
    private readonly List<IFocusClaim> claims = new(16);
    private long processedFrame = -1;
    private long givenInFrame = -1;
    private Button? focused;
    private Button? reported;

    internal UiFocus(Runtime runtime) => this.runtime = runtime;

    internal void Reserve(int targets, int buttons)
    {
        this.targets.EnsureCapacity(targets);
        this.buttons.EnsureCapacity(buttons);
    }

    /// <summary>The button holding the focus, or null (a destroyed one reads as null).</summary>
    public Button? Focused => focused != null && focused.IsAlive ? focused : null;

    /// <summary>The entity of the focused button, or null.</summary>
    public Entity? FocusedEntity => Focused?.Entity;

    /// <summary>The button under the pointer this frame, or null.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button the pointer went down on and has not yet come up, or null.</summary>
    public Button? Pressed { get; private set; }

    /// <summary>Gives the focus to a button (null: to none). A key press of this frame does not also move it on.</summary>
    public void SetFocused(Button? button)
    {
        focused = button;
        givenInFrame = runtime.Time.FrameCount;
    }

    /// <summary>Gives the focus to the button on an entity (none when it has no button).</summary>
    public void SetFocused(Entity? entity) => SetFocused(entity?.GetComponent<Button>());

    /// <summary>Asks <paramref name="claim"/> each frame, before a key moves the focus, whether it gives the focus itself.</summary>
    public void AddClaim(IFocusClaim claim)
    {
        if (!claims.Contains(claim)) claims.Add(claim);
    }

    /// <summary>Stops asking <paramref name="claim"/>.</summary>
    public void RemoveClaim(IFocusClaim claim) => claims.Remove(claim);

    /// <summary>Handles this frame's pointer and keys; runs at most once per frame.</summary>
    internal void Process()
    {
        long frame = runtime.Time.FrameCount;
        if (frame == processedFrame) return;
        processedFrame = frame;

        targets.Clear();
        buttons.Clear();
        var canvases = runtime.Rendering.SortedCanvases();
        for (int i = 0; i < canvases.Length; i++) canvases[i].CollectTargets(targets);
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i] is Button b && b.interactable) buttons.Add(b);
        }

        var input = runtime.Input;
        if (Pressed != null && !Pressed.IsActiveAndEnabled) Pressed = null;
        // Transitions in the order they happened, each where the pointer was then: a tap inside one frame
        // presses the button under it, and a press on one button released over another clicks neither.
        Button? clicked = null;
        var events = input.Events;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            if (e.Kind == InputEventKind.PointerDown)
            {
                Pressed = HitTest(e.Position);
                if (Pressed != null) focused = Pressed;
            }
            else if (e.Kind == InputEventKind.PointerUp)
            {
                if (Pressed != null && clicked == null && Pressed == HitTest(e.Position)) clicked = Pressed;
                Pressed = null;
            }
        }
        Hovered = HitTest(input.PointerPosition);

        // Before the keys move the focus: a claim that gives it spends the press, so the focus never visits the
        // neighbour for a frame first.
        for (int i = 0; i < claims.Count; i++) claims[i].ClaimFocus();
        var f = Focused;
        if (f != null && f.IsActiveAndEnabled && f.interactable)
        {
            Vec2 dir = NavigationDirection(input);
            // The press that made the game give the focus is spent on giving it.
            if (dir != Vec2.Zero && givenInFrame != frame)
            {
                var next = Neighbour(f, dir);
                if (next != null) focused = f = next;
            }
            if (clicked == null && (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(Key.PadConfirm))) clicked = f;
        }

        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i] is not Button b) continue;
            ButtonState s;
            if (!b.interactable) s = ButtonState.Disabled;
            else if (b == Pressed && (b == Hovered || !input.PointerHeld)) s = ButtonState.Pressed;
            else if (b == Hovered) s = ButtonState.Highlighted;
            else if (b == Focused) s = ButtonState.Focused;
            else s = ButtonState.Normal;
            b.Show(s);
        }
        clicked?.Click();
        ReportFocus();
    }

    // A debug line when the focus lands somewhere else, so a run in the real window shows where keys took it; only
    // with the development overlay on, as the line is built for the occasion.
    private void ReportFocus()
    {
        var now = Focused;
        if (now == reported) return;
        reported = now;
        if (runtime.DevelopmentOverlay) runtime.Log.Debug(now == null ? "focus: none" : "focus: " + now.Entity.Name);
    }

    private Button? HitTest(Vec2 p)
    {
        // The last target in drawing order is the topmost one.
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            ScreenRect r = t is Button b ? b.Rect : ((UiGraphic)t).Rect;
            if (!r.Contains(p)) continue;
            for (var e = t.Transform; e != null; e = e.Parent)
            {
                var btn = e.Entity.GetComponent<Button>();
                if (btn != null && btn.IsActiveAndEnabled) return btn.interactable ? btn : null;
                if (e.Entity.GetComponent<Canvas>() != null) break;
            }
            return null;
        }
        return null;
    }

    private static Vec2 NavigationDirection(InputState input)
    {
        if (input.WasPressed(Key.Up) || input.WasPressed(Key.PadUp)) return Vec2.Up;
        if (input.WasPressed(Key.Down) || input.WasPressed(Key.PadDown)) return new Vec2(0f, -1f);
        if (input.WasPressed(Key.Left) || input.WasPressed(Key.PadLeft)) return new Vec2(-1f, 0f);
        if (input.WasPressed(Key.Right) || input.WasPressed(Key.PadRight)) return Vec2.Right;
        return Vec2.Zero;
    }

    /// <summary>
    /// The nearest interactable button whose centre lies in the direction from the current one (within 60° of it),
    /// preferring buttons straight ahead: distance along the direction plus four times the sideways distance, so a
    /// row's next button wins over a nearer one a row below (the leaderboard's second tab over the periods under it).
    /// </summary>
    private Button? Neighbour(Button from, Vec2 dir)
    {
        Vec2 c = from.Rect.Center;
        // An overlay on its own canvas keeps the focus among its buttons, away from the screen behind it.
        var canvas = Canvas.Enclosing(from.Entity);
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b == from || Canvas.Enclosing(b.Entity) != canvas) continue;
            Vec2 d = b.Rect.Center - c;
            float along = Vec2.Dot(d, dir);
            if (along <= 0.5f) continue;
            float side = MathF.Abs(d.x * dir.y - d.y * dir.x);
            if (side > along * 1.7320508f) continue;
            float score = along + 4f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }
}
