namespace Seasonblade.Game.Menus;

using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

// The key rows: a row picked waits for the next key pressed and binds it to its action; and how keys are named.
public sealed partial class SettingsOverlay
{
    private int rebinding = -1;
    private long rebindFrom;

    private void StartRebind(int row)
    {
        rebinding = row;
        // The key that chose the row (Space, a click) is not the key to bind.
        rebindFrom = Time.FrameCount + 1;
        values[row].text = "press a key...";
    }

    private void Rebind(InputState input, bool backPressed)
    {
        if (backPressed)
        {
            rebinding = -1;
            ShowAll();
            return;
        }
        if (Time.FrameCount < rebindFrom) return;
        var events = input.Events;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            if (e.Kind != InputEventKind.KeyDown || !GameSettings.CanBind(e.Key)) continue;
            var s = Runtime.Settings;
            Key old = Binding(s, rebinding);
            // A key already bound elsewhere swaps places, so no two actions ever share a key.
            for (int row = DashUp; row <= PauseKey; row++)
            {
                if (row != rebinding && Binding(s, row) == e.Key) SetBinding(s, row, old);
            }
            SetBinding(s, rebinding, e.Key);
            rebinding = -1;
            Runtime.SettingsChanged();
            ShowAll();
            return;
        }
    }

    private static Key Binding(GameSettings s, int row) => row switch
    {
        DashUp => s.dashUp,
        DashDown => s.dashDown,
        DashLeft => s.dashLeft,
        DashRight => s.dashRight,
        _ => s.pause,
    };

    private static void SetBinding(GameSettings s, int row, Key key)
    {
        switch (row)
        {
            case DashUp: s.dashUp = key; break;
            case DashDown: s.dashDown = key; break;
            case DashLeft: s.dashLeft = key; break;
            case DashRight: s.dashRight = key; break;
            default: s.pause = key; break;
        }
    }

    /// <summary>How a key is named on screen.</summary>
    public static string KeyName(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        Key.Up => "Arrow up",
        Key.Down => "Arrow down",
        Key.Left => "Arrow left",
        Key.Right => "Arrow right",
        Key.PadUp => "D-pad up",
        Key.PadDown => "D-pad down",
        Key.PadLeft => "D-pad left",
        Key.PadRight => "D-pad right",
        Key.PadWest => "Left face button",
        Key.PadNorth => "Top face button",
        Key.PadLeftShoulder => "Left shoulder",
        Key.PadRightShoulder => "Right shoulder",
        Key.PadSelect => "Select",
        _ => k.ToString(),
    };
}
