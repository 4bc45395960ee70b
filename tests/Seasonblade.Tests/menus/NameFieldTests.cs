namespace Seasonblade.Tests.Menus;

using System.Linq;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using Xunit;
using static Seasonblade.Tests.Menus.GamesServiceOverlayTests;
using static Seasonblade.Tests.Support.SceneLookup;

/// <summary>The sign-in dialog's name field as a text field: caret, editing keys, paste and the visible limit.</summary>
public class NameFieldTests
{
    private sealed class FakeClipboard : IClipboard
    {
        public string? Text;
        public string? GetText() => Text;
    }

    private static (TestGame g, NameDialog dialog, FakeClipboard clip) OpenDialog()
    {
        var g = Open(LocalGamesService.InMemory());
        var clip = new FakeClipboard();
        g.Runtime.App.Clipboard = clip;
        g.Tap(Centre(g, "SignIn"));
        var dialog = Dialog(g);
        Assert.True(dialog.IsShown);
        return (g, dialog, clip);
    }

    // Steps separated by spaces: a key name, "paste", or text in quotes-free form after '+' ("+abc" types abc).
    private static void Play(TestGame g, string steps)
    {
        foreach (var step in steps.Split(' ', System.StringSplitOptions.RemoveEmptyEntries))
        {
            if (step[0] == '+') Type(g, step[1..].Replace('_', ' '));
            else if (step == "paste")
            {
                g.Backend.KeyDown(Key.Control);
                g.Press(Key.V);
                g.Backend.KeyUp(Key.Control);
                g.Frames(1);
            }
            else g.Press(System.Enum.Parse<Key>(step));
        }
    }

    [Theory]
    [InlineData("+abc Left Left +X", "aXbc", 2)]
    [InlineData("+abc Home Delete", "bc", 0)]
    [InlineData("+abc Home Backspace", "abc", 0)]
    [InlineData("+abc End Delete", "abc", 3)]
    [InlineData("+abc Left Backspace End +d", "acd", 3)]
    [InlineData("+abc Home Right Right Delete Right", "ab", 2)]
    // A letter with a combining accent is one step and one deletion.
    [InlineData("+ab +e\u0301 +cd Left Left Backspace", "abcd", 2)]
    [InlineData("+ab +e\u0301 +cd Home Right Right Delete", "abcd", 2)]
    [InlineData("+ab +e\u0301 Left", "abe\u0301", 2)]
    // An emoji sequence joined by zero-width joiners is one character; so is a flag of two regional indicators.
    [InlineData("+a\U0001F469\u200D\U0001F469\u200D\U0001F467b Home Right Delete", "ab", 1)]
    [InlineData("+\U0001F1EF\U0001F1F5x Left Left Backspace", "\U0001F1EF\U0001F1F5x", 0)]
    [InlineData("+\U0001F1EF\U0001F1F5x Left Backspace", "x", 0)]
    // A character typed in front of combining marks joins them; the caret moves past the whole character.
    [InlineData("+\u0301 Home +e", "e\u0301", 2)]
    public void Editing_keys_work_at_the_caret_by_whole_characters(string steps, string text, int caret)
    {
        var (g, dialog, _) = OpenDialog();
        using (g)
        {
            Play(g, steps);
            Assert.Equal(text, dialog.Text);
            Assert.Equal(caret, dialog.Caret);
            Assert.Equal(text[..caret] + "|", Find(g, "Caret").GetComponent<TextLabel>()!.text);
        }
    }

    [Theory]
    [InlineData("Jo\r\nhn\tX\u0007", "Jo hn X!", 7)]
    [InlineData("a\u0000b\u001Bc\u007F", "abc!", 3)]
    // Lone surrogates, written as <hi> and <lo> because test data cannot carry them.
    [InlineData("<hi>x<lo>y<hi>", "xy!", 2)]
    [InlineData("", "!", 0)]
    [InlineData(null, "!", 0)]
    public void Paste_inserts_one_line_at_the_caret_without_control_characters(string? clipboard, string text, int caret)
    {
        var (g, dialog, clip) = OpenDialog();
        using (g)
        {
            clip.Text = clipboard?.Replace("<hi>", "\uD800").Replace("<lo>", "\uDC00");
            Play(g, "+! Home paste");
            Assert.Equal(text, dialog.Text);
            Assert.Equal(caret, dialog.Caret);
        }
    }

    [Theory]
    // Thirty letters typed: the field stops at the limit and says it is full.
    [InlineData("+" + "abcdefghijklmnopqrstuvwxyzABCD", "abcdefghijklmnopqrstuvwx")]
    // Counted as the name rules count: an accent joins the letter before it, a blank at either end is trimmed off.
    [InlineData("+" + "abcdefghijklmnopqrstuvwx" + " +\u0301 +y", "abcdefghijklmnopqrstuvwx\u0301")]
    [InlineData("+_" + "abcdefghijklmnopqrstuvw" + " +\U0001F469\u200D\U0001F469\u200D\U0001F467 +y", " abcdefghijklmnopqrstuvw\U0001F469\u200D\U0001F469\u200D\U0001F467")]
    // Nor does a character go in before the others once the field is full.
    [InlineData("+" + "abcdefghijklmnopqrstuvwx" + " Home +Z", "abcdefghijklmnopqrstuvwx")]
    public void Typing_stops_at_the_limit(string steps, string text)
    {
        var (g, dialog, _) = OpenDialog();
        using (g)
        {
            Play(g, steps);
            Assert.Equal(text, dialog.Text);
            var count = Find(g, "Count").GetComponent<TextLabel>()!;
            Assert.Equal("24/24", count.text);
            Assert.Equal(dialog.fullColor, count.color);
            Assert.Equal("", Find(g, "Error").GetComponent<TextLabel>()!.text);
            g.Press(Key.Enter);
            Assert.False(dialog.IsShown);
        }
    }

    [Theory]
    // At the end, at the caret in the middle, and with emoji of two units each: cut at a whole character.
    [InlineData("", "xxxxxxxxxxxxxxxxxxxx\U0001F600\U0001F600\U0001F600\U0001F600")]
    [InlineData("+ab Left", "axxxxxxxxxxxxxxxxxxxx\U0001F600\U0001F600b")]
    public void A_paste_is_cut_at_the_limit_and_the_dialog_says_so(string before, string text)
    {
        var (g, dialog, clip) = OpenDialog();
        using (g)
        {
            clip.Text = new string('x', 20) + string.Concat(Enumerable.Repeat("\U0001F600", 10));
            Play(g, before + " paste");
            Assert.Equal(text, dialog.Text);
            var count = Find(g, "Count").GetComponent<TextLabel>()!;
            Assert.Equal("24/24", count.text);
            Assert.Equal(dialog.fullColor, count.color);
            var note = Find(g, "Error").GetComponent<TextLabel>()!;
            Assert.Equal("Pasted text cut at 24 characters.", note.text);
            Assert.Equal(dialog.textColor, note.color);
            // The note goes with the next change; V alone types nothing and pastes nothing.
            Play(g, "Backspace V");
            Assert.Equal("", note.text);
            Assert.Equal("23/24", count.text);
        }
    }

    [Theory]
    [InlineData("", "0/24")]
    [InlineData("+Anna", "4/24")]
    [InlineData("+Anna_\U0001F469\u200D\U0001F469\u200D\U0001F467", "6/24")]
    public void The_limit_counts_characters_as_the_name_rules_do(string steps, string shown)
    {
        var (g, dialog, _) = OpenDialog();
        using (g)
        {
            Play(g, steps);
            var count = Find(g, "Count").GetComponent<TextLabel>()!;
            Assert.Equal(shown, count.text);
            Assert.Equal(dialog.fieldTextColor, count.color);
        }
    }

    [Fact]
    public void The_caret_blinks_and_shows_at_once_after_a_key()
    {
        var (g, dialog, _) = OpenDialog();
        using (g)
        {
            Play(g, "+ab");
            Assert.True(dialog.CaretShown);
            int off = g.FramesUntil(() => !dialog.CaretShown, 120);
            int on = g.FramesUntil(() => dialog.CaretShown, 120);
            // Half a period each way, at 60 frames a second.
            Assert.InRange(off, 25, 40);
            Assert.InRange(on, 28, 36);
            g.FramesUntil(() => !dialog.CaretShown, 120);
            Play(g, "Left");
            Assert.True(dialog.CaretShown);
        }
    }
}
