namespace Seasonblade.Game.Scores;

using System.Globalization;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

/// <summary>
/// The sign-in dialog of a games service without screens of its own: shown while the service waits for a player name, it takes typed
/// characters, submits on OK or Enter and cancels on Cancel, Escape or the gamepad's back button; a refused name
/// leaves the dialog open with the reason in red under the field. Its entities are built once under
/// <see cref="canvas"/> and only shown and hidden afterwards.
/// </summary>
public sealed class NameDialog : Component
{
    public Canvas? canvas;
    public Sprite? panelSprite;
    public float panelSliceBorder;
    public Sprite? fieldSprite;
    public Sprite? buttonSprite;
    public Sprite? buttonPressedSprite;
    public float buttonSliceBorder;
    public Rgba dimColor = new(0f, 0f, 0f, 0.6f);
    public Rgba panelColor = Rgba.White;
    public Rgba textColor = new(0.23f, 0.15f, 0.1f, 1f);
    public Rgba fieldColor = new(0.23f, 0.15f, 0.1f, 1f);
    public Rgba fieldTextColor = Rgba.White;
    public Rgba buttonColor = Rgba.White;
    public Rgba buttonTextColor = Rgba.White;
    public Rgba errorColor = new(0.85f, 0.1f, 0.1f, 1f);

    // Room for more than a valid name, so that a long one can be typed and refused with its reason.
    private readonly char[] typed = new char[64];
    private int typedLength;
    private GamesService? service;
    private PlayerNameRequest? request;
    private string? shownError;
    private Button? focusBefore;
    private Button? focusToRestore;
    private UiFocus focus = null!;
    private Entity? root;
    private TextLabel? promptLabel;
    private TextLabel? fieldLabel;
    private TextLabel? errorLabel;
    private Button? ok;
    private Button? cancel;

    /// <summary>Whether the dialog is up.</summary>
    public bool IsShown => request != null;

    /// <summary>The name as typed so far.</summary>
    public string Text => fieldLabel?.text ?? "";

    protected override void firstFrame()
    {
        focus = Runtime.Focus;
        if (canvas == null)
        {
            Log.Warning($"NameDialog on '{Entity.Name}': canvas is not set; the sign-in dialog cannot be shown");
            return;
        }
        root = Runtime.CreateEntity("Name Dialog", canvas.Transform);
        root.SetActive(false);
        Stretch(root);
        root.AddComponent<Image>().color = dimColor;

        var panel = Place(Runtime.CreateEntity("Panel", root.Transform), 0f, 0f, 680f, 380f);
        Picture(panel, panelSprite, panelColor, panelSliceBorder);
        promptLabel = Label(Place(Runtime.CreateEntity("Prompt", panel.Transform), 0f, 120f, 620f, 60f), "Choose a player name", 40f, textColor);

        var box = Place(Runtime.CreateEntity("Field", panel.Transform), 0f, 30f, 560f, 70f);
        Picture(box, fieldSprite, fieldColor, panelSliceBorder);
        fieldLabel = Label(Place(Runtime.CreateEntity("Text", box.Transform), 0f, 0f, 520f, 60f), "", 34f, fieldTextColor);
        errorLabel = Label(Place(Runtime.CreateEntity("Error", panel.Transform), 0f, -40f, 620f, 40f), "", 24f, errorColor);

        ok = MakeButton(panel, "OK", -140f);
        ok.onClick.AddListener(Submit);
        cancel = MakeButton(panel, "Cancel", 140f);
        cancel.onClick.AddListener(Cancel);
    }

    protected override void frameTick()
    {
        if (root == null) return;
        if (focusToRestore != null)
        {
            // Given back a frame after closing, so the Enter that closed the dialog cannot also press the menu's button.
            if (focusToRestore.IsAlive) focus.SetFocused(focusToRestore);
            focusToRestore = null;
        }
        var pending = (service ??= Runtime.Games) is IGamesServiceUi ui ? ui.PendingNameRequest : null;
        if (pending != request)
        {
            if (pending == null) Hide();
            else Show(pending);
            // Keys of the frame that opened the dialog belong to whatever opened it.
            return;
        }
        if (request == null) return;

        // While the dialog is up no button holds the keyboard focus, so Space and Enter reach the field, not the menu behind.
        if (focus.Focused != null) focus.SetFocused((Button?)null);

        var input = Runtime.Input;
        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.PadBack))
        {
            Cancel();
            return;
        }
        bool changed = false;
        var chars = input.TypedChars;
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            // A character of two UTF-16 units goes in whole or not at all, so a full field never ends in half of one.
            int units = char.IsHighSurrogate(c) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]) ? 2 : 1;
            if (char.IsControl(c) || typedLength + units > typed.Length)
            {
                i += units - 1;
                continue;
            }
            typed[typedLength++] = c;
            if (units == 2) typed[typedLength++] = chars[++i];
            changed = true;
        }
        if (input.WasPressed(Key.Backspace) && typedLength > 0)
        {
            typedLength = LastElementStart();
            changed = true;
        }
        if (changed && fieldLabel != null) fieldLabel.text = new string(typed, 0, typedLength);
        if (input.WasPressed(Key.Enter)) Submit();
        if (request != null && !ReferenceEquals(shownError, request.NameError)) ShowError(request.NameError);
    }

    // Backspace takes away what the player sees as one character: an emoji sequence, a letter with its accents.
    private int LastElementStart()
    {
        int[] starts = StringInfo.ParseCombiningCharacters(new string(typed, 0, typedLength));
        return starts.Length == 0 ? 0 : starts[^1];
    }

    /// <summary>Offers the typed name; a refused one keeps the dialog open and shows why.</summary>
    public void Submit()
    {
        var r = request;
        if (r == null || r.Done) return;
        if (r.Submit(Text)) Hide();
        else ShowError(r.NameError);
    }

    /// <summary>Gives up the sign-in.</summary>
    public void Cancel()
    {
        var r = request;
        if (r == null) return;
        r.Cancel();
        Hide();
    }

    private void Show(PlayerNameRequest r)
    {
        request = r;
        typedLength = 0;
        if (fieldLabel != null) fieldLabel.text = "";
        if (promptLabel != null) promptLabel.text = r.Prompt ?? "Choose a player name";
        if (fieldLabel != null) fieldLabel.fontSize = r.FieldFontSize ?? 34f;
        ShowError(r.NameError);
        focusBefore = focusToRestore ?? focus.Focused;
        focusToRestore = null;
        focus.SetFocused((Button?)null);
        root!.SetActive(true);
    }

    private void Hide()
    {
        if (request == null) return;
        request = null;
        root?.SetActive(false);
        focusToRestore = focusBefore;
        focusBefore = null;
    }

    private void ShowError(string? text)
    {
        shownError = text;
        if (errorLabel != null) errorLabel.text = text ?? "";
    }

    private Button MakeButton(Entity panel, string caption, float x)
    {
        var e = Place(Runtime.CreateEntity(caption, panel.Transform), x, -125f, 220f, 76f);
        // Without a sprite the button is a plain red block, so its white caption stays readable.
        Picture(e, buttonSprite, buttonSprite != null ? buttonColor : new Rgba(0.89f, 0.34f, 0.23f, 1f), buttonSliceBorder);
        var b = e.AddComponent<Button>();
        b.pressedSprite = buttonPressedSprite;
        Label(Place(Runtime.CreateEntity("Label", e.Transform), 0f, 0f, 200f, 60f), caption, 32f, buttonTextColor);
        return b;
    }

    private static void Picture(Entity e, Sprite? sprite, Rgba color, float border)
    {
        var image = e.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.sliceBorder = sprite != null ? border : 0f;
    }

    private static TextLabel Label(Entity e, string text, float size, Rgba color)
    {
        var label = e.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        return label;
    }

    private static void Stretch(Entity e) => UiRect.AddStretched(e);

    private static Entity Place(Entity e, float x, float y, float width, float height)
    {
        UiRect.AddCentred(e, new Vec2(x, y), new Vec2(width, height));
        return e;
    }
}
