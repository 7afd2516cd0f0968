using System.Numerics;
using System.Text;
using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A text field the user types into. A press gives it the stage's focus (<see cref="OnFocusIn"/>) and puts the caret
/// there; a press elsewhere or <see cref="Stage.CloseKeyboard"/> takes it away (<see cref="OnFocusOut"/>). While it
/// has the focus a blinking caret shows; typed characters replace the selection; Backspace, Delete, the arrows (with
/// Shift to select, Ctrl for words), Home and End edit and move; Ctrl+A selects all; Ctrl+C, Ctrl+X and Ctrl+V copy,
/// cut and paste through <see cref="Clipboard"/>; dragging selects. Enter raises <see cref="OnSubmit"/> on a single
/// line and starts a new line otherwise. Every edit by the user raises <see cref="OnChanged"/> (setting
/// <see cref="Text"/> does not).
/// <para>A password input shows one star per character and never copies or cuts its text. <see cref="MaxLength"/>
/// limits the characters (a surrogate pair counts as one); <see cref="PromptText"/> shows, greyed, while the input is
/// empty and not focused.</para>
/// </summary>
public class GTextInput : GTextField
{
    static readonly Color32 SelectionColour = new(51, 153, 255, 110);

    Container _holder = null!;
    readonly TextField _promptField = new() { Touchable = false, Visible = false };
    readonly Shape _caret = new() { Touchable = false, Visible = false };
    readonly List<Shape> _selection = new();
    readonly TimerCallback _blink;
    string _text = string.Empty;
    string? _prompt;
    int _caretIndex, _anchor, _maxLength;
    bool _password, _editable = true, _focused, _caretOn, _selecting;
    char _pendingHigh;
    float _scrollX;

    /// <summary>A new empty single-line input.</summary>
    public GTextInput()
    {
        _blink = _ =>
        {
            _caretOn = !_caretOn;
            ShowCaret();
        };
        AutoSize = AutoSizeType.None;
        SingleLine = true;
        OnFocusIn.AddOwn(_ => FocusChanged(true));
        OnFocusOut.AddOwn(_ => FocusChanged(false));
        OnKeyDown.AddOwn(Key);
        OnTouchBegin.AddOwn(TouchBegin);
        OnTouchMove.AddOwn(TouchMove);
        OnTouchEnd.AddOwn(_ => _selecting = false);
        OnRemovedFromStage.AddOwn(_ =>
        {
            if (Stage.Current is { } stage && stage.Focus == this) stage.Focus = null;
        });
    }

    protected override void CreateDisplayObject()
    {
        _holder = new Container { Opaque = true, ClipChildren = true };
        _field = new TextField { Touchable = false };
        _holder.AddChild(_promptField);
        _holder.AddChild(_field);
        _holder.AddChild(_caret);
        DisplayObject = _holder;
    }

    /// <summary>The input got the focus.</summary>
    public EventListener OnFocusIn => GetListener("onFocusIn");

    /// <summary>The input lost the focus.</summary>
    public EventListener OnFocusOut => GetListener("onFocusOut");

    /// <summary>The user changed the text.</summary>
    public EventListener OnChanged => GetListener("onChanged");

    /// <summary>The user pressed Enter in a single-line input.</summary>
    public EventListener OnSubmit => GetListener("onSubmit");

    /// <summary>The text (cut to <see cref="MaxLength"/>); setting it puts the caret at the end and raises no event.</summary>
    public override string? Text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? string.Empty, _maxLength);
            _caretIndex = _anchor = _text.Length;
            Refresh();
        }
    }

    /// <summary>The user can type; a read-only input takes neither the focus nor keys.</summary>
    public bool Editable
    {
        get => _editable;
        set
        {
            _editable = value;
            if (!value && Stage.Current is { } stage && stage.Focus == this) stage.Focus = null;
        }
    }

    /// <summary>Shows a star for every character; copy and cut do nothing.</summary>
    public bool Password
    {
        get => _password;
        set
        {
            _password = value;
            Refresh();
        }
    }

    /// <summary>Most characters the input takes; 0 for no limit.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set
        {
            _maxLength = Math.Max(0, value);
            if (_maxLength > 0 && RuneCount(_text, _text.Length) > _maxLength) Text = _text;
        }
    }

    /// <summary>Greyed text shown while the input is empty and not focused.</summary>
    public string? PromptText
    {
        get => _prompt;
        set
        {
            _prompt = value;
            Refresh();
        }
    }

    /// <summary>The colour of the prompt text.</summary>
    public Color PromptColor { get; set; } = new Color(0.6f, 0.6f, 0.6f);

    /// <summary>True while the input has the stage's focus.</summary>
    public bool Focused => _focused;

    /// <summary>Gives the input the stage's focus.</summary>
    public void RequestFocus()
    {
        if (_editable && Stage.Current is { } stage) stage.Focus = this;
    }

    /// <summary>The caret's place in <see cref="Text"/> (0..length, UTF-16 units).</summary>
    public int CaretPosition
    {
        get => _caretIndex;
        set
        {
            _caretIndex = _anchor = Boundary(Math.Clamp(value, 0, _text.Length));
            ShowSelectionAndCaret();
        }
    }

    /// <summary>Start of the selection in <see cref="Text"/>.</summary>
    public int SelectionStart => Math.Min(_caretIndex, _anchor);

    /// <summary>Length of the selection, 0 for none.</summary>
    public int SelectionLength => Math.Abs(_caretIndex - _anchor);

    /// <summary>The selected text ("" for none).</summary>
    public string SelectedText => _text.Substring(SelectionStart, SelectionLength);

    /// <summary>Selects <paramref name="length"/> units from <paramref name="start"/>; the caret goes to the end of the selection.</summary>
    public void SetSelection(int start, int length)
    {
        _anchor = Boundary(Math.Clamp(start, 0, _text.Length));
        _caretIndex = Boundary(Math.Clamp(start + Math.Max(0, length), 0, _text.Length));
        ShowSelectionAndCaret();
    }

    /// <summary>Replaces the selection (or inserts at the caret) as typing would, within <see cref="MaxLength"/>; raises <see cref="OnChanged"/> when the text changed.</summary>
    public void ReplaceSelection(string text) => Insert(text ?? string.Empty);

    /// <summary>True while the caret is drawn (it blinks while focused).</summary>
    public bool CaretShown => _caret.Visible;

    void FocusChanged(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        _pendingHigh = '\0';
        if (focused) RestartBlink();
        else
        {
            Timers.Instance.Remove(_blink);
            _anchor = _caretIndex;
            _selecting = false;
        }
        Refresh();
    }

    // Any input shows the caret at once and starts its blink over.
    void RestartBlink()
    {
        _caretOn = true;
        if (_focused) Timers.Instance.Add(0.5f, 0, _blink);
    }

    void Key(EventContext context)
    {
        if (!_editable || !_focused) return;
        var e = context.InputEvent;
        if (e.Character != '\0')
        {
            TypeCharacter(e.Character);
            return;
        }
        bool shift = e.Shift, ctrl = e.Ctrl;
        switch (e.KeyCode)
        {
            case KeyCode.Backspace:
                if (SelectionLength == 0 && _caretIndex > 0) _anchor = ctrl ? WordLeft(_caretIndex) : Previous(_caretIndex);
                Insert(string.Empty);
                break;
            case KeyCode.Delete:
                if (SelectionLength == 0 && _caretIndex < _text.Length) _anchor = ctrl ? WordRight(_caretIndex) : Next(_caretIndex);
                Insert(string.Empty);
                break;
            case KeyCode.LeftArrow:
                MoveCaret(!shift && SelectionLength > 0 ? SelectionStart : ctrl ? WordLeft(_caretIndex) : Previous(_caretIndex), shift);
                break;
            case KeyCode.RightArrow:
                MoveCaret(!shift && SelectionLength > 0 ? SelectionStart + SelectionLength : ctrl ? WordRight(_caretIndex) : Next(_caretIndex), shift);
                break;
            case KeyCode.Home:
                MoveCaret(ctrl || SingleLine ? 0 : LineStart(_caretIndex), shift);
                break;
            case KeyCode.End:
                MoveCaret(ctrl || SingleLine ? _text.Length : LineEnd(_caretIndex), shift);
                break;
            case KeyCode.UpArrow or KeyCode.DownArrow when !SingleLine:
                MoveCaret(VerticalNeighbour(e.KeyCode == KeyCode.UpArrow ? -1 : 1), shift);
                break;
            case KeyCode.Return or KeyCode.KeypadEnter:
                if (SingleLine) DispatchEvent("onSubmit");
                else Insert("\n");
                break;
            case KeyCode.A when ctrl:
                _anchor = 0;
                _caretIndex = _text.Length;
                ShowSelectionAndCaret();
                break;
            case KeyCode.C when ctrl:
                if (!_password && SelectionLength > 0) Clipboard.Text = SelectedText;
                break;
            case KeyCode.X when ctrl:
                if (!_password && SelectionLength > 0)
                {
                    Clipboard.Text = SelectedText;
                    Insert(string.Empty);
                }
                break;
            case KeyCode.V when ctrl:
                Insert(Clipboard.Text);
                break;
        }
    }

    void TypeCharacter(char c)
    {
        if (char.IsHighSurrogate(c))
        {
            _pendingHigh = c;
            return;
        }
        if (char.IsLowSurrogate(c))
        {
            if (_pendingHigh != '\0') Insert(new string(new[] { _pendingHigh, c }));
            _pendingHigh = '\0';
            return;
        }
        _pendingHigh = '\0';
        if (c < ' ' || c == '\x7f') return;
        Insert(c.ToString());
    }

    void Insert(string text)
    {
        text = SingleLine ? text.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ') : text.Replace("\r\n", "\n").Replace('\r', '\n');
        int start = SelectionStart, length = SelectionLength;
        string rest = _text.Remove(start, length);
        if (_maxLength > 0)
        {
            int room = _maxLength - RuneCount(rest, rest.Length);
            text = room <= 0 ? string.Empty : Limit(text, room);
        }
        if (text.Length == 0 && length == 0)
        {
            _anchor = _caretIndex;
            ShowSelectionAndCaret();
            return;
        }
        _text = rest.Insert(start, text);
        _caretIndex = _anchor = start + text.Length;
        RestartBlink();
        Refresh();
        DispatchEvent("onChanged");
    }

    void MoveCaret(int index, bool extend)
    {
        _caretIndex = Math.Clamp(index, 0, _text.Length);
        if (!extend) _anchor = _caretIndex;
        RestartBlink();
        ShowSelectionAndCaret();
    }

    void TouchBegin(EventContext context)
    {
        if (!_editable || context.InputEvent.Button != 0) return;
        int index = IndexAt(context.InputEvent.Position);
        _caretIndex = index;
        if (!context.InputEvent.Shift) _anchor = index;
        _selecting = true;
        RestartBlink();
        context.CaptureTouch();
        ShowSelectionAndCaret();
    }

    void TouchMove(EventContext context)
    {
        if (!_selecting) return;
        _caretIndex = IndexAt(context.InputEvent.Position);
        ShowSelectionAndCaret();
    }

    int IndexAt(Vector2 stagePoint) => Utf16Index(_field.GetCharIndexAt(_field.GlobalToLocal(stagePoint)));

    void Refresh()
    {
        base.Text = _password ? new string('*', RuneCount(_text, _text.Length)) : _text;
        bool prompt = _text.Length == 0 && !_focused && !string.IsNullOrEmpty(_prompt);
        _promptField.Visible = prompt;
        if (prompt)
        {
            var format = TextFormat.Clone();
            format.Color = PromptColor;
            _promptField.TextFormat = format;
            _promptField.SingleLine = SingleLine;
            _promptField.WordWrap = !SingleLine;
            _promptField.VerticalAlign = VerticalAlign;
            _promptField.Text = _prompt!;
        }
        ShowSelectionAndCaret();
    }

    void ShowSelectionAndCaret()
    {
        var caret = _field.GetCaretPosition(RuneCount(_text, _caretIndex));
        float lineHeight = _field.LineHeight;
        // A single line scrolls so the caret stays inside the box.
        if (SingleLine)
        {
            float width = Width;
            if (_field.TextWidth <= width) _scrollX = 0;
            else if (caret.X - _scrollX > width - 2) _scrollX = caret.X - width + 2;
            else if (caret.X - _scrollX < 0) _scrollX = caret.X;
            _scrollX = MathF.Max(0, _scrollX);
        }
        else _scrollX = 0;
        _field.X = -_scrollX;
        _caret.X = caret.X - _scrollX;
        _caret.Y = caret.Y;
        _caret.SetSize(MathF.Max(1f, MathF.Round(TextFormat.Size / 16f)), lineHeight);
        Color32 colour = TextFormat.Color;
        _caret.DrawRect(0, colour, colour);
        ShowSelection();
        ShowCaret();
    }

    void ShowCaret() => _caret.Visible = _focused && _caretOn && SelectionLength == 0;

    void ShowSelection()
    {
        int used = 0;
        if (SelectionLength > 0 && _focused)
        {
            int a = RuneCount(_text, SelectionStart), b = RuneCount(_text, SelectionStart + SelectionLength);
            float lineHeight = _field.LineHeight;
            int line = -1;
            float x0 = 0, x1 = 0, y = 0;
            for (int i = a; i <= b; i++)
            {
                int l = _field.GetLineOf(i);
                var p = _field.GetCaretPosition(i);
                if (l != line)
                {
                    if (line >= 0) Highlight(used++, x0, x1 + (i <= b ? 4 : 0), y, lineHeight);
                    line = l;
                    x0 = x1 = p.X;
                    y = p.Y;
                }
                else x1 = p.X;
            }
            if (line >= 0) Highlight(used++, x0, x1, y, lineHeight);
        }
        for (int i = used; i < _selection.Count; i++) _selection[i].Visible = false;
    }

    void Highlight(int n, float x0, float x1, float y, float height)
    {
        if (n == _selection.Count)
        {
            var shape = new Shape { Touchable = false };
            shape.DrawRect(0, SelectionColour, SelectionColour);
            _selection.Add(shape);
            _holder.AddChildAt(shape, 1);
        }
        var s = _selection[n];
        s.Visible = true;
        s.X = x0 - _scrollX;
        s.Y = y;
        s.SetSize(MathF.Max(2f, x1 - x0), height);
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        _field?.SetSize(Width, Height);
        _promptField.SetSize(Width, Height);
        if (_field is not null) ShowSelectionAndCaret();
    }

    internal override void Setup(ComponentChild child)
    {
        base.Setup(child);
        if (child.Widget is { } w)
        {
            if (w.MaxLength is { } max) MaxLength = max;
            if (w.Password is { } password) _password = password;
            if (w.Prompt is { } prompt) _prompt = prompt;
        }
        Refresh();
    }

    public override void Dispose()
    {
        Timers.Instance.Remove(_blink);
        if (Stage.Current is { } stage && stage.Focus == this) stage.Focus = null;
        base.Dispose();
    }

    // Caret places: a surrogate pair is one character; "\r" is not laid out.
    int Boundary(int index) => index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]) ? index - 1 : index;

    int Previous(int index) => index <= 0 ? 0 : Boundary(index - 1);

    int Next(int index)
    {
        if (index >= _text.Length) return _text.Length;
        return char.IsHighSurrogate(_text[index]) && index + 1 < _text.Length && char.IsLowSurrogate(_text[index + 1]) ? index + 2 : index + 1;
    }

    int WordLeft(int index)
    {
        while (index > 0 && char.IsWhiteSpace(_text[index - 1])) index--;
        while (index > 0 && !char.IsWhiteSpace(_text[index - 1])) index--;
        return Boundary(index);
    }

    int WordRight(int index)
    {
        while (index < _text.Length && !char.IsWhiteSpace(_text[index])) index++;
        while (index < _text.Length && char.IsWhiteSpace(_text[index])) index++;
        return Boundary(index);
    }

    int LineStart(int index)
    {
        int i = _text.LastIndexOf('\n', Math.Max(0, index - 1));
        return index == 0 || i < 0 ? 0 : i + 1;
    }

    int LineEnd(int index)
    {
        int i = _text.IndexOf('\n', index);
        return i < 0 ? _text.Length : i;
    }

    int VerticalNeighbour(int direction)
    {
        var p = _field.GetCaretPosition(RuneCount(_text, _caretIndex));
        float y = p.Y + _field.LineHeight / 2f + direction * (_field.LineHeight + _field.TextFormat.LineSpacing);
        return Utf16Index(_field.GetCharIndexAt(new Vector2(p.X, y)));
    }

    static int RuneCount(string text, int end)
    {
        int n = 0;
        for (int i = 0; i < end && i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r' || (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1]))) continue;
            n++;
        }
        return n;
    }

    int Utf16Index(int runeIndex)
    {
        int n = 0;
        for (int i = 0; i < _text.Length; i++)
        {
            char c = _text[i];
            if (c == '\r' || (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(_text[i - 1]))) continue;
            if (n == runeIndex) return i;
            n++;
        }
        return _text.Length;
    }

    static string Limit(string text, int max)
    {
        if (max <= 0) return text;
        var sb = new StringBuilder(text.Length);
        int n = 0;
        for (int i = 0; i < text.Length && n < max; i++)
        {
            sb.Append(text[i]);
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) sb.Append(text[++i]);
            if (text[i] != '\r') n++;
        }
        return sb.ToString();
    }
}
