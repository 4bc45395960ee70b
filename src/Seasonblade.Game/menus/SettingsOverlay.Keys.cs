namespace Seasonblade.Game.Menus;

using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Ui;

// The key rows: a row picked waits for the next key (or, on a gamepad row, button) pressed and binds it to its
// action. A key another action already has is never taken from it silently: the screen names the clash and asks
// whether to swap the two. A second key can be cleared with Delete. And how keys are named.
public sealed partial class SettingsOverlay
{
    private int rebinding = -1;
    private long rebindFrom;
    private Entity? clashBox;
    private TextLabel? clashLabel;
    private Button? clashSwap;
    private Button? clashCancel;
    private bool clashing;
    private int clashRow = -1, clashOther = -1;
    private Key clashKey;

    /// <summary>Whether the screen asks about a key another action already has.</summary>
    public bool AskingClash => clashing;

    /// <summary>The question asked about a clash (empty when none).</summary>
    public string ClashText => clashing && clashLabel != null ? clashLabel.text : "";

    private static bool IsPadRow(int row) => row is >= PadUp and <= PadDash;

    private static bool IsSecondRow(int row) => row is >= AltUp and <= AltPause;

    private void StartRebind(int row)
    {
        rebinding = row;
        // The key that chose the row (Space, a click) is not the key to bind.
        rebindFrom = Time.FrameCount + 1;
        values[row].text = IsPadRow(row) ? "press a button..." : IsSecondRow(row) ? "press a key (Delete: none)..." : "press a key...";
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
            if (e.Kind != InputEventKind.KeyDown) continue;
            Key key = e.Key;
            bool pad = IsPadRow(rebinding);
            if (!pad && IsSecondRow(rebinding) && key == Key.Delete) key = Key.None;
            else if (pad ? !GameSettings.CanBindPad(key) : InputState.IsGamepadKey(key) || !GameSettings.CanBind(key)) continue;
            int row = rebinding;
            rebinding = -1;
            var s = Runtime.Settings;
            int other = key == Key.None ? -1 : HolderOf(s, key, row);
            if (other >= 0) AskClash(row, other, key);
            else Bind(row, key);
            return;
        }
    }

    // The row other than this one that has the key (a key row's clash is among the key rows, a pad row's among the pad rows).
    private static int HolderOf(GameSettings s, Key key, int row)
    {
        for (int r = DashUp; r <= PadDash; r++)
        {
            if (r is > PauseKey and < AltUp || r == row || IsPadRow(r) != IsPadRow(row)) continue;
            if (Binding(s, r) == key) return r;
        }
        return -1;
    }

    private void Bind(int row, Key key)
    {
        SetBinding(Runtime.Settings, row, key);
        Runtime.SettingsChanged();
        ShowAll();
    }

    private void BuildClash(Entity parent)
    {
        if (clashBox != null) return;
        // Two lines of question: the box is taller than the reset question's.
        (clashBox, clashLabel, clashSwap, clashCancel) = BuildQuestion(parent, "Clash", 720f, 250f, "", 24f, 45f, "Swap", SwapClash, "Keep as is", CancelClash, -60f);
    }

    private void AskClash(int row, int other, Key key)
    {
        BuildClash(root!);
        clashing = true;
        clashRow = row;
        clashOther = other;
        clashKey = key;
        var s = Runtime.Settings;
        Key mine = Binding(s, row);
        // A first key is never left empty: swapping gives the other action this row's key, which must be one.
        bool canSwap = mine != Key.None || IsSecondRow(other);
        string giveBack = mine == Key.None ? "no key" : KeyName(mine);
        clashLabel!.text = canSwap
            ? $"{KeyName(key)} is already \"{Names[other]}\".\nSwap: \"{Names[row]}\" gets {KeyName(key)}, \"{Names[other]}\" gets {giveBack}."
            : $"{KeyName(key)} is already \"{Names[other]}\",\nwhich needs a key: give it another first.";
        clashSwap!.Entity.SetActive(canSwap);
        SetRowsInteractable(false);
        clashBox!.SetActive(true);
        focus.SetFocused(clashCancel);
        ShowAll();
    }

    /// <summary>Takes the key for the row asked about and gives the action that had it the row's old key.</summary>
    public void SwapClash()
    {
        if (!clashing) return;
        var s = Runtime.Settings;
        SetBinding(s, clashOther, Binding(s, clashRow));
        int row = clashRow;
        EndClash();
        Bind(row, clashKey);
    }

    /// <summary>Leaves both bindings as they were.</summary>
    public void CancelClash()
    {
        if (!clashing) return;
        EndClash();
        ShowAll();
    }

    private void EndClash()
    {
        clashing = false;
        clashBox?.SetActive(false);
        SetRowsInteractable(true);
        focus.SetFocused(rows[clashRow]);
    }

    private static Key Binding(GameSettings s, int row) => row switch
    {
        DashUp => s.dashUp,
        DashDown => s.dashDown,
        DashLeft => s.dashLeft,
        DashRight => s.dashRight,
        AltUp => s.altUp,
        AltDown => s.altDown,
        AltLeft => s.altLeft,
        AltRight => s.altRight,
        AltPause => s.altPause,
        PadUp => s.padUp,
        PadDown => s.padDown,
        PadLeft => s.padLeft,
        PadRight => s.padRight,
        PadDash => s.padDash,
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
            case AltUp: s.altUp = key; break;
            case AltDown: s.altDown = key; break;
            case AltLeft: s.altLeft = key; break;
            case AltRight: s.altRight = key; break;
            case AltPause: s.altPause = key; break;
            case PadUp: s.padUp = key; break;
            case PadDown: s.padDown = key; break;
            case PadLeft: s.padLeft = key; break;
            case PadRight: s.padRight = key; break;
            case PadDash: s.padDash = key; break;
            default: s.pause = key; break;
        }
    }

    /// <summary>How a key is named on screen.</summary>
    public static string KeyName(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        Key.None => "None",
        Key.Up => "Arrow up",
        Key.Down => "Arrow down",
        Key.Left => "Arrow left",
        Key.Right => "Arrow right",
        Key.PadConfirm => "Lower face button",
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
