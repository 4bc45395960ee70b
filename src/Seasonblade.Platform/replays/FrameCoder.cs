/*
 * Packs one frame of input after another into a replay's frame data and unpacks it again. A coder
 * works in one direction over one recording: Encode writes the differences between a frame and the
 * fields, while Decode and Skip both go through Read, which applies those differences to the same
 * fields. Writer and reader must start from the same window size and visit the frames in order
 * from the first, since a record means nothing without the state left by those before it.
 */
namespace Seasonblade.Platform.Replays;

using System;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

// One frame's record, delta-coded against the frame before: a flags number, then only what changed.
internal struct FrameCoder
{
    /// <summary>
    /// These bits are stored in the file, so renumbering one would misread existing replays.
    /// HasText and HasEvents mark content of this frame alone: when clear, the frame has none, not
    /// the previous frame's.
    /// </summary>
    private const int DeltaChanged = 1, PointerChanged = 2, StickChanged = 4, FocusChanged = 8, PadChanged = 16,
        HasText = 32, ScreenChanged = 64, HasEvents = 128;

    /// <summary>
    /// px and py are carried through each coded position, the pointer's and then the events', so
    /// both directions must visit positions in the same order.
    /// </summary>
    private int deltaUnits, px, py;
    private Vec2 pointer, stick, screen;
    private bool focused, pad;

    public FrameCoder(Vec2 screen)
    {
        // Starting at zero, focused and at the given size means a first frame that matches this
        // costs only its flags number.
        this = default;
        this.screen = screen;
        focused = true;
    }

    public void Encode(ReplayWriter w, int delta, Vec2 pointerNow, Vec2 stickNow, bool focusedNow, bool padNow, Vec2 screenNow,
        ReadOnlySpan<InputEvent> events, ReadOnlySpan<char> text)
    {
        int flags = (delta != deltaUnits ? DeltaChanged : 0) | (pointerNow != pointer ? PointerChanged : 0)
            | (stickNow != stick ? StickChanged : 0) | (focusedNow != focused ? FocusChanged : 0) | (padNow != pad ? PadChanged : 0)
            | (text.Length > 0 ? HasText : 0) | (screenNow != screen ? ScreenChanged : 0) | (events.Length > 0 ? HasEvents : 0);
        w.VarUInt((ulong)flags);
        // Signed, as a delta can shrink: 128 units after 256 is written as -128.
        if ((flags & DeltaChanged) != 0) w.VarInt(delta - deltaUnits);
        if ((flags & PointerChanged) != 0)
        {
            w.Coordinate(pointerNow.x, ref px);
            w.Coordinate(pointerNow.y, ref py);
        }
        if ((flags & StickChanged) != 0)
        {
            w.Float(stickNow.x);
            w.Float(stickNow.y);
        }
        if ((flags & HasText) != 0)
        {
            w.VarUInt((ulong)text.Length);
            for (int i = 0; i < text.Length; i++) w.VarUInt(text[i]);
        }
        if ((flags & ScreenChanged) != 0)
        {
            w.Float(screenNow.x);
            w.Float(screenNow.y);
        }
        if ((flags & HasEvents) != 0)
        {
            w.VarUInt((ulong)events.Length);
            for (int i = 0; i < events.Length; i++)
            {
                var e = events[i];
                // The kind takes the low two bits and so must be 0 to 3: key 5 with kind 1 gives
                // 21, read back as 21 & 3 = 1 and 21 >> 2 = 5.
                w.VarUInt(((ulong)e.Key << 2) | (ulong)e.Kind);
                w.Coordinate(e.Position.x, ref px);
                w.Coordinate(e.Position.y, ref py);
            }
        }
        deltaUnits = delta;
        pointer = pointerNow;
        stick = stickNow;
        focused = focusedNow;
        pad = padNow;
        screen = screenNow;
    }

    public ReplayFrame Decode(ref ReplayCodec r) => Read(ref r, keep: true)!;

    /// <summary>Reads a frame as <see cref="Decode"/> does, with every check, keeping nothing; returns its delta in units.</summary>
    public int Skip(ref ReplayCodec r)
    {
        Read(ref r, keep: false);
        return deltaUnits;
    }

    /// <summary>
    /// Without keep it allocates no arrays and returns null, yet still reads each value and updates
    /// the state, because later frames depend on it.
    /// </summary>
    private ReplayFrame? Read(ref ReplayCodec r, bool keep)
    {
        ulong flags = r.VarUInt();
        // The eight flags add up to 255, so a larger number has a bit with no meaning here.
        if (flags > 255) throw new ReplayFormatException("the replay holds an unknown frame flag (damaged or from a newer version)");
        // Clamping before the cast keeps a huge difference out of range for the next check; 2^32
        // added to 0 would otherwise wrap to 0 and pass.
        if ((flags & DeltaChanged) != 0) deltaUnits = (int)Math.Clamp(deltaUnits + r.VarInt(), int.MinValue, int.MaxValue);
        if (deltaUnits < 0 || deltaUnits > Replay.MaxDeltaUnits) throw new ReplayFormatException($"the replay's frame delta of {deltaUnits} units is outside 0 to {Replay.MaxDeltaUnits}");
        if ((flags & PointerChanged) != 0)
        {
            float x = r.Coordinate(ref px);
            pointer = new Vec2(x, r.Coordinate(ref py));
        }
        if ((flags & StickChanged) != 0)
        {
            float x = r.Float("stick", 1f);
            stick = new Vec2(x, r.Float("stick", 1f));
        }
        string text = "";
        if ((flags & HasText) != 0)
        {
            int n = r.Count("typed characters", 64);
            var chars = keep ? new char[n] : null;
            for (int i = 0; i < n; i++)
            {
                char c = (char)r.Count("typed character", char.MaxValue);
                if (chars != null) chars[i] = c;
            }
            if (chars != null) text = new string(chars);
        }
        // Focus and gamepad carry no data of their own: a set flag flips the value held.
        if ((flags & FocusChanged) != 0) focused = !focused;
        if ((flags & PadChanged) != 0) pad = !pad;
        if ((flags & ScreenChanged) != 0)
        {
            float w = r.Float("window width", 16384f);
            screen = new Vec2(w, r.Float("window height", 16384f));
        }
        InputEvent[] events = [];
        if ((flags & HasEvents) != 0)
        {
            int n = r.Count("transitions in a frame", InputState.EventCapacity);
            if (keep) events = new InputEvent[n];
            for (int i = 0; i < n; i++)
            {
                ulong code = r.VarUInt();
                if (code >= ((ulong)Key.Count << 2)) throw new ReplayFormatException("the replay holds an unknown key (damaged or from a newer version)");
                var kind = (InputEventKind)(code & 3);
                var key = (Key)(code >> 2);
                float x = r.Coordinate(ref px);
                float y = r.Coordinate(ref py);
                if (keep) events[i] = new InputEvent(kind, key, new Vec2(x, y), 0);
            }
        }
        if (!keep) return null;
        return new ReplayFrame
        {
            DeltaUnits = deltaUnits, Pointer = pointer, Stick = stick, Focused = focused, GamepadConnected = pad,
            ScreenSize = screen, Events = events, Text = text,
        };
    }
}
