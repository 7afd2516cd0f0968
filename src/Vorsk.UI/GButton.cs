using Vorsk.Engine.Audio;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A button: a component with a title part ("title"), an icon part ("icon") and, usually, a controller named
/// "button" whose pages are the looks of its states: "up", "down", "over", "selectedOver" (and, when present,
/// "disabled" and "selectedDisabled"). The button moves that controller as it is hovered, pressed, released,
/// selected and disabled. Without such a controller a down effect ("dark" or "scale") can show the press.
/// <para>Modes: <see cref="ButtonMode.Common"/> shows "down" while held; <see cref="ButtonMode.Check"/> toggles
/// <see cref="Selected"/> on every click; <see cref="ButtonMode.Radio"/> becomes selected on a click and stays so.
/// A click that changes the selection raises <see cref="OnChanged"/>; setting <see cref="Selected"/> from code does
/// not. A check or radio button can stand for a page of a controller of its parent (<see cref="RelatedController"/>):
/// clicking it selects that page, and the controller's changes select or unselect it, which makes radio groups.</para>
/// <para>A click plays <see cref="Sound"/> through <see cref="ClickSoundPlayer"/>, at <see cref="SoundVolumeScale"/>.</para>
/// </summary>
public class GButton : GComponent, IColorGear
{
    /// <summary>The state page of a button at rest.</summary>
    public const string Up = "up";
    /// <summary>The state page of a pressed (or selected) button.</summary>
    public const string Down = "down";
    /// <summary>The state page of a button under the pointer.</summary>
    public const string Over = "over";
    /// <summary>The state page of a selected button under the pointer.</summary>
    public const string SelectedOver = "selectedOver";
    /// <summary>The state page of a disabled button.</summary>
    public const string Disabled = "disabled";
    /// <summary>The state page of a disabled, selected button.</summary>
    public const string SelectedDisabled = "selectedDisabled";

    GObject? _titleObject, _iconObject;
    string _title = string.Empty;
    string? _selectedTitle, _icon, _selectedIcon;
    bool _selected, _down, _over;
    string _state = Up;
    string? _downEffect;
    float _downEffectValue = 0.8f;
    bool _effectApplied;
    System.Numerics.Vector2 _pivotBeforeEffect;
    readonly List<(IColorGear Gear, Color Colour)> _darkened = new();
    ButtonMode _mode;

    /// <summary>Plays the click sounds of all buttons. The toolkit's own player plays them on the stage; a host
    /// replaces it to add its sound switch and volume.</summary>
    public static IClickSoundPlayer ClickSoundPlayer { get; set; } = StageClickSoundPlayer.Instance;

    /// <summary>A new button with its own press handling.</summary>
    public GButton()
    {
        OnRollOver.AddOwn(_ => { _over = true; if (!_down) UpdateState(); });
        OnRollOut.AddOwn(_ => { _over = false; if (!_down) UpdateState(); });
        OnTouchBegin.AddOwn(TouchBegin);
        OnTouchEnd.AddOwn(TouchEnd);
        OnClick.AddOwn(Click);
        OnRemovedFromStage.AddOwn(_ =>
        {
            _over = false;
            if (_down) { _down = false; UpdateState(); }
        });
    }

    /// <summary>The selection changed by a click (or by the related controller).</summary>
    public EventListener OnChanged => GetListener("onChanged");

    /// <summary>Common, check or radio.</summary>
    public ButtonMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            if (value == ButtonMode.Common && _selected) Selected = false;
        }
    }

    /// <summary>The title part, or null.</summary>
    public GObject? TitleObject => _titleObject;

    /// <summary>The icon part, or null.</summary>
    public GObject? IconObject => _iconObject;

    /// <summary>The title text.</summary>
    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? string.Empty;
            ShowTitle();
        }
    }

    /// <summary>The title shown while selected; null shows <see cref="Title"/>.</summary>
    public string? SelectedTitle
    {
        get => _selectedTitle;
        set
        {
            _selectedTitle = value;
            ShowTitle();
        }
    }

    public override string? Text
    {
        get => Title;
        set => Title = value ?? string.Empty;
    }

    /// <summary>The icon's URL, or null.</summary>
    public override string? Icon
    {
        get => _icon;
        set
        {
            _icon = value;
            ShowIcon();
        }
    }

    /// <summary>The icon shown while selected; null shows <see cref="Icon"/>.</summary>
    public string? SelectedIcon
    {
        get => _selectedIcon;
        set
        {
            _selectedIcon = value;
            ShowIcon();
        }
    }

    /// <summary>Colour of the title text (black when there is no title part).</summary>
    public Color TitleColor
    {
        get => WidgetParts.GetTitleColor(_titleObject);
        set => WidgetParts.SetTitleColor(_titleObject, value);
    }

    /// <summary>Font size of the title text (0 when there is no title part).</summary>
    public int TitleFontSize
    {
        get => WidgetParts.GetTitleFontSize(_titleObject);
        set => WidgetParts.SetTitleFontSize(_titleObject, value);
    }

    /// <summary>The title colour.</summary>
    public Color Color
    {
        get => TitleColor;
        set => TitleColor = value;
    }

    /// <summary>Whether a check or radio button is selected (always false for a common button). Setting it raises no event.</summary>
    public bool Selected
    {
        get => _selected;
        set
        {
            if (_mode == ButtonMode.Common) value = false;
            if (_selected == value) return;
            SetSelectedQuietly(value);
            if (value && _relatedController is { } c && RelatedPageIndex(c) is >= 0 and var page && c.SelectedIndex != page)
                c.SelectedIndex = page;
        }
    }

    /// <summary>The click sound (an engine audio clip), or null for none.</summary>
    public AudioClip? Sound { get; set; }

    /// <summary>Volume scale of the click sound, 0..1; 0 silences it.</summary>
    public float SoundVolumeScale { get; set; } = 1f;

    /// <summary>Clicks change the selection of check and radio buttons (on by default).</summary>
    public bool ChangeStateOnClick { get; set; } = true;

    /// <summary>A controller of the parent whose page <see cref="RelatedPageId"/> this check or radio button stands for, or null.
    /// Selecting the button selects that page; any page change of the controller selects or unselects the button.</summary>
    public Controller? RelatedController
    {
        get => _relatedController;
        set
        {
            _relatedController = value;
            _pendingController = null;
            SyncWithRelated();
        }
    }

    /// <summary>The page of <see cref="RelatedController"/> this button stands for: a page name, or an index as text.</summary>
    public string? RelatedPageId
    {
        get => _relatedPageId;
        set
        {
            _relatedPageId = value;
            SyncWithRelated();
        }
    }

    Controller? _relatedController;
    string? _relatedPageId, _pendingController;

    int RelatedPageIndex(Controller c)
    {
        if (_relatedPageId is not { } id) return -1;
        int i = c.GetPageIndex(id);
        if (i < 0 && int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 0 && n < c.PageCount) i = n;
        return i;
    }

    void SyncWithRelated()
    {
        if (_relatedController is not { } c || _mode == ButtonMode.Common) return;
        int page = RelatedPageIndex(c);
        if (page < 0) return;
        SetSelectedQuietly(c.SelectedIndex == page);
    }

    void SetSelectedQuietly(bool value)
    {
        if (_selected == value) return;
        _selected = value;
        UpdateState();
        ShowTitle();
        ShowIcon();
    }

    internal override void HandleControllerChanged(Controller controller)
    {
        if (_pendingController is { } name && controller.Name == name && controller.Parent == Parent)
        {
            _pendingController = null;
            _relatedController = controller;
        }
        if (controller == _relatedController) SyncWithRelated();
    }

    /// <summary>The controller named "button" whose pages are the button's looks, or null.</summary>
    public Controller? ButtonController { get; private set; }

    protected override void HandleEnabledChanged() => UpdateState();

    /// <summary>"dark" (darken the parts by <see cref="DownEffectValue"/>) or "scale" (grow by it) while pressed; null for none.</summary>
    public string? DownEffect
    {
        get => _downEffect;
        set
        {
            ClearDownEffect();
            _downEffect = value;
            UpdateState();
        }
    }

    /// <summary>The strength of <see cref="DownEffect"/>: a colour factor for "dark" (0.8), a scale for "scale".</summary>
    public float DownEffectValue
    {
        get => _downEffectValue;
        set => _downEffectValue = value;
    }

    /// <summary>True while a finger or the mouse holds the button down.</summary>
    public bool IsDown => _down;

    /// <summary>Clicks the button from code: the selection changes as for a real click, the events and the sound follow.</summary>
    public void FireClick()
    {
        OnClick.Call();
    }

    void TouchBegin(EventContext context)
    {
        if (context.InputEvent.Button != 0) return;
        _down = true;
        context.CaptureTouch();
        UpdateState();
    }

    void TouchEnd(EventContext context)
    {
        if (!_down) return;
        _down = false;
        UpdateState();
    }

    void Click(EventContext context)
    {
        if (ClickSoundPlayer is { } player && Sound is { } sound && SoundVolumeScale > 0)
            player.PlayClickSound(sound, SoundVolumeScale);
        if (!ChangeStateOnClick) return;
        switch (_mode)
        {
            case ButtonMode.Check:
                Selected = !_selected;
                DispatchEvent("onChanged");
                break;
            case ButtonMode.Radio when !_selected:
                Selected = true;
                DispatchEvent("onChanged");
                break;
        }
    }

    void ShowTitle()
    {
        if (_titleObject is null) return;
        _titleObject.Text = _selected && _selectedTitle is not null ? _selectedTitle : _title;
    }

    void ShowIcon()
    {
        if (_iconObject is null) return;
        _iconObject.Icon = _selected && _selectedIcon is not null ? _selectedIcon : _icon;
    }

    void UpdateState()
    {
        string state;
        if (!Enabled && HasPage(_selected ? SelectedDisabled : Disabled)) state = _selected ? SelectedDisabled : Disabled;
        else if (_down) state = Down;
        else if (_over && Enabled) state = _selected ? (HasPage(SelectedOver) ? SelectedOver : Down) : (HasPage(Over) ? Over : Up);
        else state = _selected ? Down : Up;
        _state = state;
        if (ButtonController is { } c && c.HasPage(state)) c.SelectedPage = state;
        ApplyDownEffect(state == Down || state == SelectedOver);
    }

    bool HasPage(string name) => ButtonController?.HasPage(name) == true;

    /// <summary>The state the button shows: "up", "down", "over", "selectedOver", "disabled" or "selectedDisabled".</summary>
    public string State => _state;

    void ApplyDownEffect(bool pressed)
    {
        if (_downEffect is null) return;
        if (pressed == _effectApplied) return;
        if (!pressed)
        {
            ClearDownEffect();
            return;
        }
        _effectApplied = true;
        if (_downEffect == "scale")
        {
            // Grow about the centre: the pivot only moves what scale and rotation turn about, not the position.
            _pivotBeforeEffect = new System.Numerics.Vector2(PivotX, PivotY);
            SetPivot(0.5f, 0.5f);
            SetScale(ScaleX * _downEffectValue, ScaleY * _downEffectValue);
        }
        else if (_downEffect == "dark")
        {
            _darkened.Clear();
            foreach (var child in Children)
                if (child is IColorGear gear)
                {
                    var c = gear.Color;
                    _darkened.Add((gear, c));
                    gear.Color = new Color(c.R * _downEffectValue, c.G * _downEffectValue, c.B * _downEffectValue, c.A);
                }
        }
    }

    void ClearDownEffect()
    {
        if (!_effectApplied) return;
        _effectApplied = false;
        if (_downEffect == "scale" && _downEffectValue != 0)
        {
            SetScale(ScaleX / _downEffectValue, ScaleY / _downEffectValue);
            SetPivot(_pivotBeforeEffect.X, _pivotBeforeEffect.Y);
        }
        foreach (var (gear, colour) in _darkened) gear.Color = colour;
        _darkened.Clear();
    }

    protected override void ConstructExtension(ComponentDescription description)
    {
        _titleObject = GetChild("title");
        _iconObject = GetChild("icon");
        if (_titleObject is not null) _title = _titleObject.Text ?? string.Empty;
        if (_iconObject is not null) _icon = _iconObject.Icon;
        ButtonController = GetController("button");
        if (description.Widget is { } w) Apply(w, owner: PackageItem?.Owner);
        UpdateState();
    }

    internal override void Setup(ComponentChild child)
    {
        if (child.Widget is { } w) Apply(w, UIPackage.SetupOwner);
    }

    void Apply(WidgetDescription w, UIPackage? owner)
    {
        if (w.Mode is { } mode) Mode = mode;
        if (w.Title is { } title) Title = title;
        if (w.SelectedTitle is { } st) SelectedTitle = st;
        if (w.Icon is { } icon) Icon = icon;
        if (w.SelectedIcon is { } si) SelectedIcon = si;
        if (w.TitleColor is { } colour) TitleColor = colour;
        if (w.TitleFontSize is { } size) TitleFontSize = size;
        if (w.Selected is { } selected) Selected = selected;
        if (w.Sound is { } sound) Sound = sound.Length == 0 ? null : WidgetParts.FindSound(owner, sound);
        if (w.SoundVolumeScale is { } volume) SoundVolumeScale = volume;
        if (w.DownEffect is { } effect) DownEffect = effect.Length == 0 ? null : effect;
        if (w.DownEffectValue is { } ev) DownEffectValue = ev;
        if (w.Page is { } page) _relatedPageId = page;
        // An instance is set up before its parent holds it: the parent's controller is found when it first applies.
        if (w.Controller is { } controller) _pendingController = controller;
    }
}
