namespace Seasonblade.Game.Scores;

using System;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Ui;

/// <summary>
/// The name dialog's keyboard for a gamepad: Latin letters and digits, a page of common accented letters, Shift,
/// Space, Delete and Done, as buttons the d-pad moves between and the confirm button presses (the mouse can press
/// them too). Names in other scripts are typed on a real keyboard. Built once; a page or Shift only changes captions.
/// </summary>
public sealed class OnScreenKeyboard
{
    /// <summary>Columns of a row of letters.</summary>
    public const int Columns = 10;

    private static readonly string[] Letters = { "1234567890", "qwertyuiop", "asdfghjkl-", "zxcvbnm_.'" };
    private static readonly string[] Accents = { "1234567890", "àáâäãåæçèé", "êëìíîïñòóô", "öõøœùúûüýß" };

    private readonly Button[] keys = new Button[Letters.Length * Columns];
    private readonly TextLabel[] captions = new TextLabel[Letters.Length * Columns];
    // Every caption of every page and case, made once.
    private readonly string[,] captionTexts = new string[4, Letters.Length * Columns];
    private readonly Action<char> type;
    private readonly TextLabel shiftCaption;
    private readonly TextLabel pageCaption;
    private bool shift;
    private bool accents;

    /// <summary>The entity that holds the keys.</summary>
    public Entity Root { get; }

    /// <summary>The key the focus starts on (the first letter).</summary>
    public Button First => keys[Columns];

    /// <summary>The Space, Delete and Done keys.</summary>
    public Button SpaceKey { get; }
    /// <summary>Takes the character before the caret.</summary>
    public Button DeleteKey { get; }
    /// <summary>Offers the name.</summary>
    public Button DoneKey { get; }
    /// <summary>Switches between lower and upper case.</summary>
    public Button ShiftKey { get; }
    /// <summary>Switches between the plain and the accented letters.</summary>
    public Button PageKey { get; }

    /// <summary>Builds the keys under <paramref name="parent"/>, centred at <paramref name="y"/>, four rows of letters and one of commands.</summary>
    public OnScreenKeyboard(Runtime runtime, Entity parent, float y, Sprite? sprite, Sprite? pressed, float border, Rgba textColor,
        Action<char> type, Action delete, Action done, Func<bool> fromPointerOrPad)
    {
        this.type = type;
        Root = UiRect.Place(runtime.CreateEntity("Keyboard", parent.Transform), 0f, y, 690f, 280f);
        for (int page = 0; page < 4; page++)
        {
            var rows = page < 2 ? Letters : Accents;
            for (int r = 0; r < rows.Length; r++)
            {
                for (int c = 0; c < Columns; c++)
                {
                    char ch = rows[r][c];
                    captionTexts[page, r * Columns + c] = (page % 2 == 1 ? char.ToUpperInvariant(ch) : ch).ToString();
                }
            }
        }
        const float pitch = 68f, rowPitch = 55f, top = 110f;
        for (int r = 0; r < Letters.Length; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                int i = r * Columns + c;
                var (b, label) = Key(runtime, "Key", -306f + c * pitch, top - r * rowPitch, 62f, sprite, pressed, border, textColor, captionTexts[0, i]);
                // Enter and Space on a real keyboard type and submit through the field; they must not press a key here.
                b.onClick.AddListener(() => { if (fromPointerOrPad()) Type(i); });
                keys[i] = b;
                captions[i] = label;
            }
        }
        float y4 = top - 4 * rowPitch;
        (ShiftKey, shiftCaption) = Key(runtime, "Shift", -285f, y4, 110f, sprite, pressed, border, textColor, "ABC");
        ShiftKey.onClick.AddListener(() => { if (fromPointerOrPad()) Shift(); });
        (PageKey, pageCaption) = Key(runtime, "Accents", -170f, y4, 110f, sprite, pressed, border, textColor, "àé");
        PageKey.onClick.AddListener(() => { if (fromPointerOrPad()) Page(); });
        (SpaceKey, _) = Key(runtime, "Space", 10f, y4, 240f, sprite, pressed, border, textColor, "Space");
        SpaceKey.onClick.AddListener(() => { if (fromPointerOrPad()) type(' '); });
        (DeleteKey, _) = Key(runtime, "Delete", 185f, y4, 100f, sprite, pressed, border, textColor, "← Del");
        DeleteKey.onClick.AddListener(() => { if (fromPointerOrPad()) delete(); });
        (DoneKey, _) = Key(runtime, "Done", 290f, y4, 100f, sprite, pressed, border, textColor, "Done");
        DoneKey.onClick.AddListener(() => { if (fromPointerOrPad()) done(); });
    }

    /// <summary>Whether the upper-case letters are shown.</summary>
    public bool Shifted => shift;

    /// <summary>Whether the accented letters are shown.</summary>
    public bool AccentsShown => accents;

    /// <summary>The character a letter key types now, by row (0 digits, 1 to 3 letters) and column.</summary>
    public char CharAt(int row, int column) => captionTexts[PageIndex, row * Columns + column][0];

    /// <summary>The letter key at a row and column.</summary>
    public Button KeyAt(int row, int column) => keys[row * Columns + column];

    /// <summary>Goes back to the plain lower-case page (each time the dialog opens).</summary>
    public void ResetPage()
    {
        shift = accents = false;
        ShowCaptions();
    }

    /// <summary>Switches the case.</summary>
    public void Shift()
    {
        shift = !shift;
        ShowCaptions();
    }

    private void Page()
    {
        accents = !accents;
        ShowCaptions();
    }

    private int PageIndex => (accents ? 2 : 0) + (shift ? 1 : 0);

    private void Type(int i) => type(captionTexts[PageIndex, i][0]);

    private void ShowCaptions()
    {
        int p = PageIndex;
        for (int i = 0; i < captions.Length; i++)
        {
            string t = captionTexts[p, i];
            if (captions[i].text != t) captions[i].text = t;
        }
        shiftCaption.text = shift ? "abc" : "ABC";
        pageCaption.text = accents ? (shift ? "ABC" : "abc") : (shift ? "ÀÉ" : "àé");
    }

    private (Button, TextLabel) Key(Runtime runtime, string name, float x, float y, float width, Sprite? sprite, Sprite? pressed, float border, Rgba textColor, string caption)
    {
        var e = UiRect.Place(runtime.CreateEntity(name, Root.Transform), x, y, width, 50f);
        // Without a sprite a key is a plain red block, so its light caption stays readable.
        Image.Add(e, sprite, sprite != null ? Rgba.White : new Rgba(0.89f, 0.34f, 0.23f, 1f), border);
        var b = e.AddComponent<Button>();
        b.pressedSprite = pressed;
        // Darker than the default highlight, so the focused key stands out among its neighbours even without the ring.
        b.highlightedColor = new Rgba(1f, 0.8f, 0.55f, 1f);
        var label = TextLabel.Add(UiRect.Place(runtime.CreateEntity("Label", e.Transform), 0f, 0f, width - 10f, 44f), caption, 26f, textColor);
        return (b, label);
    }
}
