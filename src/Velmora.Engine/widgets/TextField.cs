using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

using Input = Velmora.Engine.Input.Input;

/// <summary>A widget that shows a text: a label.</summary>
public interface IText
{
    string Text { get; set; }
}

/// <summary>What a text field needs of the label that shows its text: where each character's caret stands.</summary>
public interface IEditableText : IText
{
    /// <summary>Off: the text shows exactly as typed, tags and all.</summary>
    bool RichText { get; set; }
    /// <summary>The caret before the character at <paramref name="index"/> (or after the last one) in the label's
    /// own space: the bottom of the line and the line's height.</summary>
    (Vector2 Bottom, float Height) CaretAt(int index);
    /// <summary>The caret index nearest a point in the label's own space.</summary>
    int IndexAt(Vector2 local);
}

public enum ContentType
{
    Standard,
    /// <summary>Shown masked; never copied out.</summary>
    Password,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
}

public enum LineType
{
    SingleLine,
    /// <summary>Return starts a new line.</summary>
    MultiLine,
}

/// <summary>
/// A box the player types in: caret and selection by pointer and keys, the clipboard, input-method composition,
/// a character limit, a password mask, a placeholder shown while empty, Tab to the next field and Return to submit.
/// </summary>
public sealed class TextField : Selectable, IPointerClickHandler, IDragHandler, IBeginDragHandler
{
    /// <summary>What a password shows for each character.</summary>
    public const char MaskCharacter = '•';

    TextEditState _edit = new();
    ContentType _contentType;
    LineType _lineType;
    bool _focused;
    string _textAtFocus = "";
    float _blinkStart;
    TextFieldCaret? _caret;
    int _focusFrame = -1;

    public IEditableText? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.95f, 0.93f, 0.86f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.5f);
    public float CaretWidth { get; set; } = 2;
    /// <summary>Blinks a second; 0 keeps the caret lit.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public WidgetEvent<string> OnValueChanged { get; private set; } = new();
    /// <summary>Editing ended: focus left the field, or Return was pressed.</summary>
    public WidgetEvent<string> OnEndEdit { get; private set; } = new();
    /// <summary>Return (or the keypad's Enter) was pressed in a single-line field.</summary>
    public WidgetEvent<string> OnSubmit { get; private set; } = new();

    protected override bool ShowsSelection => true;

    public string Text
    {
        get => _edit.Text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    public int CharacterLimit
    {
        get => _edit.CharacterLimit;
        set
        {
            _edit.CharacterLimit = Math.Max(0, value);
            if (value > 0 && _edit.Text.Length > value) SetText(_edit.Text, notify: true);
        }
    }

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            _edit.Accepts = Filter(value);
            Show();
        }
    }

    public LineType LineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            _edit.MultiLine = value == LineType.MultiLine;
        }
    }

    /// <summary>The player is typing in this field.</summary>
    public bool IsFocused => _focused && IsActiveAndEnabled;

    public int CaretPosition
    {
        get => _edit.Caret;
        set
        {
            _edit.MoveCaretTo(value);
            Show();
        }
    }

    public int SelectionStart => _edit.SelectionStart;
    public int SelectionEnd => _edit.SelectionEnd;

    void SetText(string? value, bool notify)
    {
        string before = _edit.Text;
        _edit.SetText(value);
        Show();
        if (notify && before != _edit.Text) OnValueChanged.Invoke(_edit.Text);
    }

    static Func<string, int, char, bool>? Filter(ContentType type) => type switch
    {
        ContentType.IntegerNumber => (text, at, c) => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !text.Contains('-')),
        ContentType.DecimalNumber => (text, at, c) => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !text.Contains('-')) ||
            ((c == '.' || c == ',') && !text.Contains('.') && !text.Contains(',')),
        ContentType.Alphanumeric => (_, _, c) => char.IsLetterOrDigit(c),
        _ => null,
    };

    /// <summary>Starts typing in this field.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        EventSystem.SetSelected(Node);
        Focus();
    }

    /// <summary>Stops typing; the end-of-edit listeners hear the text.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _edit.SetComposition("");
        if (focusedField == this) focusedField = null;
        Input.EndTextEntry();
        Show();
        OnEndEdit.Invoke(_edit.Text);
    }

    void Focus()
    {
        if (_focused) return;
        _focused = true;
        _textAtFocus = _edit.Text;
        _edit.SelectAll();
        _blinkStart = (float)Time.UnscaledElapsed;
        _focusFrame = Time.FrameCount;
        focusedField = this;
        Input.BeginTextEntry(((RectTransform)Transform).WorldRect);
        Show();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        Focus();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        // Pressing selects the field, which focuses it, before this runs: a focus that began this frame is a first press.
        ActivateInputField();
        bool wasFocused = _focusFrame != Time.FrameCount;
        // The first press selects everything; a press in a field already being edited places the caret.
        if (wasFocused && IndexAt(e.Position) is int index) _edit.MoveCaretTo(index, extend: Input.ShiftHeld);
        _blinkStart = (float)Time.UnscaledElapsed;
        Show();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !_focused) return;
        if (e.ClickCount == 2 && IndexAt(e.Position) is int index)
        {
            _edit.SelectWordAt(index);
            Show();
        }
        else if (e.ClickCount >= 3)
        {
            _edit.SelectAll();
            Show();
        }
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !_focused || IndexAt(e.Position) is not int index) return;
        _edit.MoveCaretTo(index, extend: true);
        Show();
    }

    int? IndexAt(Vector2 screen)
    {
        if (TextComponent is not Component label) return null;
        var local = ((RectTransform)label.Transform).WorldToLocalPoint(screen);
        int index = TextComponent.IndexAt(local);
        // A masked text has one mask character per text character, so indices match.
        return Math.Clamp(index, 0, _edit.Text.Length);
    }

    static TextField? focusedField;

    /// <summary>Applies this frame's keys and typed text to the field being edited. The frame runs this early.</summary>
    public static void ProcessKeyboard()
    {
        if (focusedField.Alive() is not { } field || !field.IsFocused) return;
        if (EventSystem.Selected != field.Node)
        {
            field.DeactivateInputField();
            return;
        }
        field.HandleKeys();
    }

    /// <summary>Tab moves on after the frame's updates, unless a panel already moved the focus itself.</summary>
    public static void ProcessTab()
    {
        if (!Input.GetKeyDown(KeyCode.Tab) || focusedField.Alive() is not { IsFocused: true } field) return;
        if (field._focusFrame == Time.FrameCount) return;
        field.FocusNext(backwards: Input.ShiftHeld);
    }

    void HandleKeys()
    {
        bool shift = Input.ShiftHeld, word = Input.ControlHeld;
        bool changed = false;
        if (Input.ControlHeld && !Input.AltHeld)
        {
            if (Input.GetKeyDown(KeyCode.A)) _edit.SelectAll();
            if (Input.GetKeyDown(KeyCode.C) && _contentType != ContentType.Password && _edit.HasSelection) Clipboard.Text = _edit.SelectedText;
            if (Input.GetKeyDown(KeyCode.X) && _contentType != ContentType.Password && _edit.HasSelection && !ReadOnly)
            {
                Clipboard.Text = _edit.SelectedText;
                changed |= _edit.Insert("");
            }
            if (Input.GetKeyDown(KeyCode.V) && !ReadOnly) changed |= _edit.Insert(Clipboard.Text ?? "");
        }
        if (!ReadOnly)
        {
            if (Input.GetKeyDown(KeyCode.Backspace)) changed |= _edit.DeleteBackward(word);
            if (Input.GetKeyDown(KeyCode.Delete)) changed |= _edit.DeleteForward(word);
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) _edit.Left(shift, word);
        if (Input.GetKeyDown(KeyCode.RightArrow)) _edit.Right(shift, word);
        if (Input.GetKeyDown(KeyCode.Home)) _edit.Home(shift);
        if (Input.GetKeyDown(KeyCode.End)) _edit.End(shift);

        // Typed characters; control characters arrive as keys, never as text.
        string typed = Input.InputString;
        if (typed.Length > 0 && !ReadOnly && !Input.ControlHeld)
        {
            var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
            if (clean.Length > 0) changed |= _edit.Insert(clean);
        }
        _edit.SetComposition(ReadOnly ? "" : Input.CompositionString);

        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        if (enter && _lineType == LineType.MultiLine && !ReadOnly) changed |= _edit.Insert("\n");

        if (changed) _blinkStart = (float)Time.UnscaledElapsed;
        Show();
        if (changed) OnValueChanged.Invoke(_edit.Text);

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Escape puts back the text the field had when editing began.
            if (_edit.Text != _textAtFocus)
            {
                _edit.SetText(_textAtFocus);
                OnValueChanged.Invoke(_edit.Text);
            }
            EventSystem.SetSelected(null);
            return;
        }
        if (enter && _lineType == LineType.SingleLine)
        {
            string text = _edit.Text;
            EventSystem.SetSelected(null);
            OnSubmit.Invoke(text);
        }
    }

    /// <summary>Moves the typing to the next (or previous) shown field, top to bottom and left to right.</summary>
    void FocusNext(bool backwards)
    {
        var fields = new List<TextField>();
        foreach (var s in All)
            if (s is TextField { IsActiveAndEnabled: true } f && f.IsInteractable()) fields.Add(f);
        if (fields.Count < 2) return;
        fields.Sort((a, b) =>
        {
            var ra = ((RectTransform)a.Transform).WorldRect;
            var rb = ((RectTransform)b.Transform).WorldRect;
            // Reading order: higher on screen first, then further left.
            if (MathF.Abs(ra.YMax - rb.YMax) > 1) return rb.YMax.CompareTo(ra.YMax);
            return ra.XMin.CompareTo(rb.XMin);
        });
        int i = fields.IndexOf(this);
        var next = fields[(i + (backwards ? -1 : 1) + fields.Count) % fields.Count];
        next.ActivateInputField();
    }

    /// <summary>Puts the text, mask or placeholder on screen and moves the caret.</summary>
    void Show()
    {
        if (Node is null) return;
        if (TextComponent is { } label)
        {
            label.RichText = false;
            string shown = _edit.DisplayText;
            // A password shows one mask per character and never the composition.
            if (_contentType == ContentType.Password) shown = new string(MaskCharacter, _edit.Text.Length);
            label.Text = shown;
        }
        if (Placeholder.Alive() is { } p)
        {
            bool empty = _edit.Text.Length == 0 && _edit.Composition.Length == 0;
            if (p.Node.ActiveSelf != empty) p.Node.SetActive(empty);
        }
        EnsureCaret();
        _caret?.SetDirty();
    }

    void EnsureCaret()
    {
        if (_caret.Alive() is not null || TextComponent is not Component label) return;
        var node = new Node("Caret", label.Node.Parent, new RectTransform());
        node.SetSiblingIndex(label.Node.SiblingIndex);
        var rt = (RectTransform)node.Transform;
        var lr = (RectTransform)label.Transform;
        rt.Anchoring = lr.Anchoring;
        _caret = node.Add<TextFieldCaret>();
        _caret.Field = this;
        _caret.RaycastTarget = false;
    }

    /// <summary>Whether the caret is lit this frame.</summary>
    internal bool CaretLit
    {
        get
        {
            if (!IsFocused || _edit.HasSelection) return false;
            if (CaretBlinkRate <= 0) return true;
            float t = (float)Time.UnscaledElapsed - _blinkStart;
            return t % (1f / CaretBlinkRate) < 0.5f / CaretBlinkRate;
        }
    }

    internal void FillCaret(WidgetMesh mesh)
    {
        if (!IsFocused || TextComponent is not { } label) return;
        if (_edit.HasSelection)
        {
            uint sel = WidgetVertex.Pack(SelectionColor.R, SelectionColor.G, SelectionColor.B, SelectionColor.A);
            // One box per line the selection runs over, from its first caret to its last on that line.
            var (a, h) = label.CaretAt(_edit.SelectionStart);
            var last = a;
            for (int i = _edit.SelectionStart + 1; i <= _edit.SelectionEnd; i++)
            {
                var (b, hb) = label.CaretAt(i);
                if (MathF.Abs(b.Y - a.Y) > 0.5f)
                {
                    mesh.AddRect(Rect.MinMax(a.X, a.Y, MathF.Max(last.X, a.X + h * 0.3f), a.Y + h), new Rect(0, 0, 1, 1), sel);
                    (a, h) = (b, hb);
                }
                last = b;
            }
            mesh.AddRect(Rect.MinMax(a.X, a.Y, last.X, a.Y + h), new Rect(0, 0, 1, 1), sel);
            return;
        }
        if (!CaretLit) return;
        var (bottom, height) = label.CaretAt(_edit.Caret + (_edit.Composition.Length > 0 ? _edit.Composition.Length : 0));
        uint rgba = WidgetVertex.Pack(CaretColor.R, CaretColor.G, CaretColor.B, CaretColor.A);
        mesh.AddRect(new Rect(bottom.X - CaretWidth / 2, bottom.Y, CaretWidth, height), new Rect(0, 0, 1, 1), rgba);
    }

    /// <summary>The caret blinks: its mesh is redrawn while the field is being edited.</summary>
    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (_focused) _caret?.SetDirty();
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        OnValueChanged = new();
        OnEndEdit = new();
        OnSubmit = new();
        var text = _edit.Text;
        _edit = new TextEditState { CharacterLimit = _edit.CharacterLimit, MultiLine = _edit.MultiLine, Accepts = _edit.Accepts };
        _edit.SetText(text);
        _focused = false;
        _caret = null;
    }
}

/// <summary>The caret and selection of a text field, drawn over the field's text.</summary>
public sealed class TextFieldCaret : Graphic
{
    internal TextField? Field { get; set; }

    protected override void PopulateMesh(WidgetMesh mesh) => Field.Alive()?.FillCaret(mesh);
}
