/*
 * Exercises GTextInput and TextField through scripted mouse and keyboard input on a headless
 * stage. Most tests open the "Form" screen of WidgetPackage, give a field the focus by a click or
 * RequestFocus, send keys or text, and check text, caret, selection and events. Input takes effect
 * only when the engine steps, which the UITestStage helpers do themselves; time-based checks
 * therefore count 0.1 s frames, including those spent inside the helpers.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;

namespace Vorsk.UI.Tests;

public class TextInputTests
{
    static Vector2 At(GObject o, float x, float y) => o.LocalToGlobal(new Vector2(x, y));

    /// <summary>
    /// The default point is near the left edge and halfway down a Form field, which is 300 by 40.
    /// </summary>
    static void ClickOn(UITestStage ui, GObject o, float x = 5, float y = 20)
    {
        var p = At(o, x, y);
        ui.Click(p.X, p.Y);
    }

    [Fact]
    public void A_press_focuses_typing_edits_Enter_submits_and_a_press_elsewhere_takes_the_focus()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var form = pkg.Screen(ui, "Form");
        var name = (GTextInput)form.GetChild("name")!;
        var log = new List<string>();
        name.OnFocusIn.Add(() => log.Add("in"));
        name.OnFocusOut.Add(() => log.Add("out"));
        name.OnChanged.Add(() => log.Add("changed:" + name.Text));
        name.OnSubmit.Add(() => log.Add("submit:" + name.Text));
        Assert.Equal("Your name", name.PromptText);

        // If this were delivered anywhere, the log below would start with an extra "changed"
        // entry.
        ui.Type("x"); // nothing has the focus: not typed anywhere
        ClickOn(ui, name);
        Assert.True(name.Focused);
        Assert.Same(name, ui.Stage.Focus);
        Assert.True(name.CaretShown);
        ui.Type("Hi");
        ui.Key(KeyCode.Return);
        ClickOn(ui, form.GetChild("elsewhere")!, 50, 50);
        Assert.False(name.Focused);
        Assert.False(name.CaretShown);
        Assert.Null(ui.Stage.Focus);
        ui.Type("lost");
        name.Text = "set"; // from code: no event

        // "Hi" arrives in one frame yet gives two change events, one per character, each seeing
        // the text as it stood then. Neither "lost" nor the assignment from code adds an entry.
        Assert.Equal(new[] { "in", "changed:H", "changed:Hi", "submit:Hi", "out" }, log);
        Assert.Equal("set", name.Text);
    }

    /// <summary>
    /// A token is a key name, "C+" or "S+" before a key for Ctrl or Shift, or "type:" before text.
    /// In the fifth row two S+Left select 9 to 11, a plain Left collapses that to its start at 9,
    /// and "-" goes in there, leaving the caret at 10. In the emoji rows one step crosses both
    /// UTF-16 units: from 4, Left gives 3, then 1.
    /// </summary>
    [Theory]
    [InlineData("hello world", new[] { "Home", "S+Right", "S+Right", "type:J" }, "Jllo world", 1)]
    [InlineData("hello world", new[] { "C+Left", "Backspace" }, "helloworld", 5)]
    [InlineData("hello world", new[] { "Home", "C+Right", "Delete" }, "hello orld", 6)]
    [InlineData("hello world", new[] { "C+A", "type:x" }, "x", 1)]
    [InlineData("hello world", new[] { "S+Left", "S+Left", "Left", "type:-" }, "hello wor-ld", 10)]
    [InlineData("hello world", new[] { "Home", "End", "C+Backspace" }, "hello ", 6)]
    [InlineData("a😀b", new[] { "Left", "Left", "Backspace" }, "😀b", 0)]
    [InlineData("a😀b", new[] { "Home", "Right", "S+Right", "C+X" }, "ab", 1)]
    public void Keys_move_select_and_edit_at_the_caret(string start, string[] keys, string expected, int caret)
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var note = (GTextInput)pkg.Screen(ui, "Form").GetChild("note")!;
        note.Text = start;
        // The field is 300 wide, so x 290 lies to the right of these short texts and the click
        // puts the caret after the last character. The rows rely on that start.
        ClickOn(ui, note, 290); // caret at the end
        Assert.Equal(start.Length, note.CaretPosition);
        foreach (var k in keys)
        {
            if (k.StartsWith("type:")) { ui.Type(k[5..]); continue; }
            bool ctrl = k.StartsWith("C+"), shift = k.StartsWith("S+");
            string name = ctrl || shift ? k[2..] : k;
            // Only the arrows need a mapping; other names, such as Home or A, must match a KeyCode
            // member exactly.
            ui.Key(name switch { "Left" => KeyCode.LeftArrow, "Right" => KeyCode.RightArrow, _ => Enum.Parse<KeyCode>(name) }, ctrl, shift);
        }
        Assert.Equal(expected, note.Text);
        Assert.Equal(caret, note.CaretPosition);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_a_password_is_never_copied()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var form = pkg.Screen(ui, "Form");
        var note = (GTextInput)form.GetChild("note")!;
        var secret = (GTextInput)form.GetChild("secret")!;
        // The clipboard is static, so it is set to a known content before the test relies on it.
        Clipboard.Text = "";

        note.Text = "copy me";
        ClickOn(ui, note, 290);
        ui.Key(KeyCode.A, ctrl: true);
        ui.Key(KeyCode.C, ctrl: true);
        Assert.Equal("copy me", Clipboard.Text);
        // End drops the selection left by Ctrl+A; without it the paste would replace the text
        // instead of adding to it.
        ui.Key(KeyCode.End);
        ui.Key(KeyCode.V, ctrl: true);
        Assert.Equal("copy mecopy me", note.Text);

        Clipboard.Text = "line one\r\nline two";
        ClickOn(ui, secret);
        ui.Key(KeyCode.V, ctrl: true);
        Assert.Equal("line one line two", secret.Text); // one line: breaks become spaces
        // The \r\n pair became one space, so 8 + 1 + 8 = 17 characters are masked; Text keeps the
        // real content and only the inner TextField shows stars.
        Assert.Equal(new string('*', 17), secret.TextField.Text);
        ui.Key(KeyCode.A, ctrl: true);
        ui.Key(KeyCode.C, ctrl: true);
        ui.Key(KeyCode.X, ctrl: true);
        // The clipboard still holds the line break, while the field holds a space, so a copy of
        // the secret would show up here as a difference. The cut must not delete the text either.
        Assert.Equal("line one\r\nline two", Clipboard.Text);
        Assert.Equal("line one line two", secret.Text);
    }

    [Fact]
    public void The_length_limit_counts_characters_and_cuts_what_is_typed_or_pasted()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var name = (GTextInput)pkg.Screen(ui, "Form").GetChild("name")!;
        Assert.Equal(8, name.MaxLength);
        ClickOn(ui, name);
        int changes = 0;
        name.OnChanged.Add(() => changes++);
        ui.Type("ab😀cdefghij");
        // The emoji counts as one character: a, b, the emoji and c to g make 8, although the
        // string's Length is 9.
        Assert.Equal("ab😀cdefg", name.Text);
        Assert.Equal(8, changes);
        ui.Type("z");
        Assert.Equal(8, changes); // full: nothing typed, no event
        name.Text = "0123456789";
        Assert.Equal("01234567", name.Text);
    }

    [Fact]
    public void Dragging_selects_and_the_caret_blinks_while_focused()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var note = (GTextInput)pkg.Screen(ui, "Form").GetChild("note")!;
        note.Text = "drag over me";
        var from = At(note, 1, 20);
        // Ends 20 to the right of the measured text, so the selection reaches past the last of the
        // 12 characters.
        var to = At(note, note.TextField.TextWidth + 20, 20);
        ui.Press(from.X, from.Y);
        ui.MoveTo(to.X, to.Y);
        ui.Release(to.X, to.Y);
        Assert.Equal((0, 12), (note.SelectionStart, note.SelectionLength));
        Assert.Equal("drag over me", note.SelectedText);
        Assert.False(note.CaretShown); // a selection instead of a caret

        // 0.1 s frames; a key restarts the blink, which turns every half second.
        ui.Key(KeyCode.RightArrow);
        Assert.True(note.CaretShown);
        ui.Steps(1); // 0.3 s since the key
        Assert.True(note.CaretShown);
        ui.Steps(4); // 0.7 s
        Assert.False(note.CaretShown);
        ui.Steps(5); // 1.2 s
        Assert.True(note.CaretShown);

        ui.Stage.CloseKeyboard();
        Assert.False(note.Focused);
        Assert.False(note.CaretShown);
    }

    [Fact]
    public void Caret_places_follow_the_laid_out_text_over_lines()
    {
        using var ui = new UITestStage();
        var field = new TextField { TextFormat = new TextFormat { Size = 20 } };
        field.Text = "ab\ncd";
        // The line break counts as a character: index 2 is the end of the first line and index 3
        // the start of the second.
        Assert.Equal(5, field.CharCount);
        var a = field.GetCaretPosition(0);
        var b = field.GetCaretPosition(2);
        var c = field.GetCaretPosition(3);
        var end = field.GetCaretPosition(5);
        Assert.Equal((0f, 0f), (a.X, a.Y));
        Assert.True(b.X > 0 && b.Y == 0);
        Assert.Equal(0f, c.X);
        Assert.True(c.Y >= field.LineHeight);
        Assert.Equal(c.Y, end.Y);
        // Points outside the text snap to the nearest place on their line: far right of line one
        // gives 2, not 3, and a point below everything falls on the last line.
        Assert.Equal(2, field.GetCharIndexAt(new Vector2(500, 1)));
        Assert.Equal(3, field.GetCharIndexAt(new Vector2(-5, c.Y + 1)));
        Assert.Equal(5, field.GetCharIndexAt(new Vector2(500, 999)));
    }

    [Fact]
    public void A_held_Backspace_repeats_after_a_delay()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var note = (GTextInput)pkg.Screen(ui, "Form").GetChild("note")!;
        note.Text = "0123456789";
        note.RequestFocus();
        note.CaretPosition = 10;
        // Set directly on the input backend because ui.Key would release the key again.
        ui.Input.SetKey(KeyCode.Backspace, true);
        ui.Steps(1);
        Assert.Equal("012345678", note.Text);
        ui.Steps(4); // 0.4 s held: no repeat yet
        Assert.Equal("012345678", note.Text);
        ui.Steps(3); // past half a second: one repeat a frame (0.1 s frames are longer than the repeat interval)
        // The three frames may hold one to three repeats, depending on how the sums of 0.1 s round
        // at the half second: 9 - 3 = 6 up to 9 - 1 = 8.
        Assert.InRange(note.Text!.Length, 6, 8);
        ui.Input.SetKey(KeyCode.Backspace, false);
        // Lets the engine see the release before the length is taken as the reference.
        ui.Steps(1);
        int left = note.Text!.Length;
        ui.Steps(5);
        Assert.Equal(left, note.Text!.Length);
    }
}
