namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Ui;

/// <summary>
/// Shows the text of a label for the device used last: the keys' glyphs after a key, the gamepad's after a button or
/// the stick, and the label's own text for the mouse. The texts are scene data, so a change of device only swaps
/// one string for another.
/// </summary>
public sealed class DevicePrompt : Component
{
    /// <summary>The label's text after a key press (empty: the pointer's text).</summary>
    public string keyboardText = "";
    /// <summary>The label's text after a gamepad button or the stick (empty: the keyboard's text).</summary>
    public string gamepadText = "";
    /// <summary>The label's text for the mouse and touch (empty: the label's text at its first frame).</summary>
    public string pointerText = "";

    private TextLabel? label;
    private InputDevice shown = (InputDevice)(-1);

    /// <summary>Adds a prompt to a label's entity in code.</summary>
    public static DevicePrompt Add(TextLabel label, string keyboard, string gamepad)
    {
        var p = label.Entity.AddComponent<DevicePrompt>();
        p.keyboardText = keyboard;
        p.gamepadText = gamepad;
        p.pointerText = label.text;
        p.label = label;
        return p;
    }

    /// <summary>The text for a device.</summary>
    public string TextFor(InputDevice device)
    {
        string pointer = pointerText.Length > 0 ? pointerText : label?.text ?? "";
        string keys = keyboardText.Length > 0 ? keyboardText : pointer;
        return device switch
        {
            InputDevice.Keyboard => keys,
            InputDevice.Gamepad => gamepadText.Length > 0 ? gamepadText : keys,
            _ => pointer,
        };
    }

    protected override void firstFrame()
    {
        label ??= GetComponent<TextLabel>();
        if (label != null && pointerText.Length == 0) pointerText = label.text;
    }

    // Before other ticks of the frame read the label, and shown at once when the panel comes up.
    protected override void activated() => shown = (InputDevice)(-1);

    protected override void frameTick()
    {
        if (label == null) return;
        var device = Runtime.Input.LastDevice;
        if (device == shown) return;
        shown = device;
        string text = TextFor(device);
        if (label.text != text) label.text = text;
    }
}
