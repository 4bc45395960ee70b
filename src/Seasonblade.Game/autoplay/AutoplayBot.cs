namespace Seasonblade.Game.Autoplay;

using System;
using System.Collections.Generic;
using Seasonblade.Game.Settings;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Ui;

/// <summary>
/// A player made of code, for demos, smoke runs and end-to-end tests. It only touches the game through input, as
/// a person would: it presses the buttons that lead into a round, dashes at enemies within dash reach, and after
/// the round's end presses "play again". On the keys or pad path it never uses the pointer, in the menus either:
/// it moves the focus with the arrow keys or the d-pad and presses with Enter or the confirm button. Seeded, so a
/// headless run with the same seed plays the same game.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>Buttons that lead into (another) round, by entity name, in the order they are tried.</summary>
    public static readonly string[] PlayButtons = { "PlayButton", "PlayAgainButton" };

    private readonly GameRandom random;
    // With room for a full pool and a few queued inputs, so that the bot's frames allocate nothing either.
    private readonly List<Entity> enemies = new(256);
    private readonly List<Button> buttons = new(64);
    private readonly Queue<(int frame, bool down, Vec2 at)> pointer = new(16);
    private readonly Queue<(int frame, Key key, bool down)> keys = new(16);
    private readonly Queue<(int frame, Vec2 stick)> stick = new(16);
    private int frame;
    private int nextDecision;
    private int lastClick = -1000;
    private int lastScan = -1000;
    private Scene? scannedScene;
    private Button? waitingOn;
    private int seenSince;
    private Scene? momentScene;
    private float sceneStartTime;
    private bool menuShown, roundShown, scoreShown;

    /// <summary>Creates a bot with its own random source (the game's own sequence stays untouched).</summary>
    public AutoplayBot(long seed, AutoplayInputPath path = AutoplayInputPath.Swipe)
    {
        random = new GameRandom(seed ^ 0x5EA5_0B1ADEL);
        Path = path;
    }

    /// <summary>The input path its dashes take.</summary>
    public AutoplayInputPath Path { get; }

    /// <summary>While set, the bot still presses the buttons that start rounds but swipes no more: the enemies win the round.</summary>
    public bool Passive { get; set; }

    /// <summary>Swipes started so far.</summary>
    public int Swipes { get; private set; }

    /// <summary>Buttons clicked so far.</summary>
    public int Clicks { get; private set; }

    /// <summary>Called once each at the first sight of the menu, of a round well under way and of the score screen ("menu", "round", "score").</summary>
    public Action<string>? Moment { get; set; }

    /// <summary>Adds this frame's pointer events to the input the backend reported; call after the backend's poll.</summary>
    public void Act(Runtime runtime, InputState input)
    {
        frame++;
        // A person does not press while the real pointer is held; nor does the bot.
        while (pointer.Count > 0 && pointer.Peek().frame <= frame)
        {
            var (_, down, at) = pointer.Dequeue();
            if (down) input.ReportPointerDown(at);
            else input.ReportPointerUp(at);
        }
        while (keys.Count > 0 && keys.Peek().frame <= frame)
        {
            var (_, key, down) = keys.Dequeue();
            if (down) input.ReportKeyDown(key);
            else input.ReportKeyUp(key);
        }
        while (stick.Count > 0 && stick.Peek().frame <= frame) input.ReportStick(stick.Dequeue().stick);
        NoteMoments(runtime);
        if (pointer.Count > 0 || keys.Count > 0 || stick.Count > 0 || frame < nextDecision) return;

        if (TryClickPlay(runtime) || Passive) return;
        TrySwipe(runtime, input.ScreenSize);
    }

    private bool TryClickPlay(Runtime runtime)
    {
        var scene = runtime.Scenes.ActiveScene;
        if (scene != scannedScene || frame - lastScan > 30)
        {
            scannedScene = scene;
            lastScan = frame;
            buttons.Clear();
            // By index: the roots are an interface, whose enumerator would be boxed.
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        }
        var visible = VisiblePlayButton();
        if (visible != waitingOn)
        {
            waitingOn = visible;
            seenSince = frame;
        }
        // Look at a screen for a while before pressing on, as a person reads it.
        if (visible == null || frame - seenSince < 100 || frame - lastClick < 90) return false;
        if (Path == AutoplayInputPath.Swipe) Click(UiRect.RectOf(visible.Entity).Center);
        else if (!FocusStep(runtime, visible))
        {
            nextDecision = frame + 12;
            return true;
        }
        lastClick = frame;
        Clicks++;
        return true;
    }

    // One key towards the button: a direction while the focus is elsewhere (the first one gives the screen its
    // focus), the confirm key once it is there. True when that was the press.
    private bool FocusStep(Runtime runtime, Button target)
    {
        bool pad = Path == AutoplayInputPath.Pad;
        var focused = runtime.Focus.Focused;
        if (focused == target)
        {
            Tap(pad ? Key.PadConfirm : Key.Enter);
            return true;
        }
        Vec2 d = focused is { IsActiveAndEnabled: true } ? UiRect.RectOf(target.Entity).Center - UiRect.RectOf(focused.Entity).Center : new Vec2(0f, -1f);
        Key k = MathF.Abs(d.x) > MathF.Abs(d.y)
            ? (d.x > 0f ? (pad ? Key.PadRight : Key.Right) : (pad ? Key.PadLeft : Key.Left))
            : (d.y > 0f ? (pad ? Key.PadUp : Key.Up) : (pad ? Key.PadDown : Key.Down));
        Tap(k);
        return false;
    }

    private void Tap(Key key)
    {
        keys.Enqueue((frame + 1, key, true));
        keys.Enqueue((frame + 4, key, false));
    }

    private Button? VisiblePlayButton()
    {
        foreach (var name in PlayButtons)
        {
            for (int i = 0; i < buttons.Count; i++)
            {
                var b = buttons[i];
                if (b.IsAlive && b.IsActiveAndEnabled && b.interactable && b.Entity.Name == name) return b;
            }
        }
        return null;
    }

    private void NoteMoments(Runtime runtime)
    {
        var scene = runtime.Scenes.ActiveScene;
        if (scene != momentScene)
        {
            momentScene = scene;
            sceneStartTime = runtime.Time.Time;
        }
        bool lookingAt = waitingOn is { IsAlive: true, IsActiveAndEnabled: true } && frame - seenSince > 80;
        if (!menuShown && lookingAt && waitingOn!.Entity.Name == "PlayButton")
        {
            menuShown = true;
            Moment?.Invoke("menu");
        }
        if (!roundShown && scene.Name == "game" && runtime.Time.Scale > 0f && runtime.Time.Time - sceneStartTime > 15f)
        {
            roundShown = true;
            Moment?.Invoke("round");
        }
        if (!scoreShown && lookingAt && waitingOn!.Entity.Name == "PlayAgainButton")
        {
            scoreShown = true;
            Moment?.Invoke("score");
        }
    }

    private void Collect(Entity e)
    {
        var b = e.GetComponent<Button>();
        if (b != null) buttons.Add(b);
        for (int i = 0; i < e.ChildCount; i++) Collect(e.GetChild(i));
    }

    private void Click(Vec2 at)
    {
        pointer.Enqueue((frame + 1, true, at));
        pointer.Enqueue((frame + 4, false, at));
    }

    // The nearest of the eight key directions on the keys the player bound, as a player who rebinds them presses
    // them; a diagonal's second key follows within the chord window.
    private void PressDirection(GameSettings bound, Vec2 dir)
    {
        const float Diagonal = 0.38268343f; // sin 22.5°
        Key h = dir.x > Diagonal ? bound.dashRight : dir.x < -Diagonal ? bound.dashLeft : Key.None;
        Key v = dir.y > Diagonal ? bound.dashUp : dir.y < -Diagonal ? bound.dashDown : Key.None;
        if (h == Key.None && v == Key.None) return;
        Key first = h != Key.None ? h : v, second = h != Key.None ? v : Key.None;
        int at = frame + 1, hold = random.Range(3, 8);
        keys.Enqueue((at, first, true));
        if (second != Key.None) keys.Enqueue((at + 1, second, true));
        keys.Enqueue((at + hold, first, false));
        if (second != Key.None) keys.Enqueue((at + hold + 1, second, false));
    }

    private void Flick(Vec2 dir)
    {
        stick.Enqueue((frame + 1, dir * 0.5f));
        stick.Enqueue((frame + 2, dir));
        stick.Enqueue((frame + 2 + random.Range(2, 5), Vec2.Zero));
    }

    private void TrySwipe(Runtime runtime, Vec2 screen)
    {
        var player = PlayerControllerTEMP.instance;
        if (player is not { IsAlive: true } || !player.Entity.ActiveInHierarchy || !player.canDash || runtime.Time.Scale == 0f) return;
        Vec3 p = player.Transform.Position;
        float reach = player.dashDistance * 0.9f;
        enemies.Clear();
        runtime.FindAllWithTag(player.enemyTag, enemies);
        Entity? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in enemies)
        {
            var collider = e.GetComponent<BoxCollider2D>();
            if (collider is { Enabled: false }) continue;
            float d = Vec2.Distance(e.Transform.Position, p);
            if (d < reach && d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }
        if (best == null) return;
        // Not a perfect player: it sometimes hesitates and its aim wanders, so rounds end.
        if (random.Range(0f, 1f) < 0.3f)
        {
            nextDecision = frame + random.Range(20, 50);
            return;
        }
        Vec2 dir = ((Vec2)(best.Transform.Position - p)).Normalized;
        float wobble = random.Range(-0.4f, 0.4f);
        float c = Trig.Cos(wobble), s = Trig.Sin(wobble);
        dir = new Vec2(dir.x * c - dir.y * s, dir.x * s + dir.y * c);
        if (Path == AutoplayInputPath.Keys) PressDirection(runtime.Settings, dir);
        else if (Path == AutoplayInputPath.Pad) Flick(dir);
        else
        {
            // Swipes start somewhere in the middle of the screen, like a thumb would.
            var from = new Vec2(screen.x * random.Range(0.35f, 0.65f), screen.y * random.Range(0.3f, 0.6f));
            var to = from + dir * (screen.y * 0.2f);
            pointer.Enqueue((frame + 1, true, from));
            pointer.Enqueue((frame + 1 + random.Range(2, 6), false, to));
        }
        Swipes++;
        // Reaction time before the next look at the field.
        nextDecision = frame + random.Range(18, 45);
    }
}
