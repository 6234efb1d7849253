/*
 * Keeps an editable string together with two indexes into it, the caret and the selection anchor,
 * and turns pointer events and keys into changes of the three. Focus normally follows the event
 * system: ActivateInputField selects the object, OnSelect calls Focus, and OnDeselect calls
 * DeactivateInputField. While focused, OnUpdateSelected passes the frame's input to ProcessKeys,
 * which edits through Insert, DeleteSelection and SetText. Those three store the text, refresh the
 * label and then raise the change event. Drawing of caret and selection is left to a child
 * InputFieldCaret, which reads this state back whenever CaretChanged or a blink marks it dirty.
 */
using System.Text;
using Embervale.Engine.Input;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.Engine.UI;

/// <summary>
/// A text box. Selecting it (a click, or <see cref="ActivateInputField"/>) focuses it; while focused it takes the
/// frame's typed text and the editing keys (backspace, delete, arrows with shift to select, home, end, Ctrl+A,
/// Ctrl+C, Ctrl+X, Ctrl+V), keeps to its content type and character limit, and raises
/// <see cref="onValueChanged"/> on every change. Enter submits a single-line field, Escape restores the text it
/// had when focused; leaving it raises <see cref="onEndEdit"/>. The placeholder shows while the text is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IDragHandler, IBeginDragHandler
{
    [SerializeField] private Text? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private int _characterLimit;
    [SerializeField] private ContentType _contentType;
    [SerializeField] private LineType _lineType;
    [SerializeField] private bool _readOnly;
    /// <summary>
    /// Blinks per second; zero or less keeps the caret steadily shown. Each on or off phase lasts
    /// half a blink, so at 0.85 the caret is shown for about 0.59 seconds, then hidden for as long.
    /// </summary>
    public float caretBlinkRate = 0.85f;
    public float caretWidth = 1f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public Color selectionColor = new(0.66f, 0.8f, 1f, 0.75f);
    public char asteriskChar = '*';
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    public UIEvent<string> onSubmit = new();
    public UIEvent<string> onSelect = new();
    public UIEvent<string> onDeselect = new();

    /// <summary>
    /// Null until EnsureCaret has run with a live text component, hence the null-conditional calls
    /// on it.
    /// </summary>
    private InputFieldCaret? _caret;
    /// <summary>
    /// Index between characters, from 0 to the text's length, counted in UTF-16 chars. Code that
    /// shortens the text must pull this and the anchor back into range, or slicing the selection
    /// throws.
    /// </summary>
    private int _caretPosition;
    /// <summary>
    /// The end of the selection that stays put while the caret moves; it may lie on either side of
    /// the caret, and equal values mean nothing is selected.
    /// </summary>
    private int _anchor;
    /// <summary>
    /// Snapshot taken by Focus and put back when Escape is pressed.
    /// </summary>
    private string _textWhenFocused = string.Empty;
    /// <summary>
    /// Start of the current blink cycle; CaretChanged resets it so the caret shows at once after a
    /// move or an edit.
    /// </summary>
    private float _blinkStart;
    /// <summary>
    /// Visibility at the last blink redraw, compared in OnUpdateSelected so the mesh is rebuilt
    /// when the state flips and not every frame.
    /// </summary>
    private bool _wasCaretVisible;

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            // An inactive field skips this step because OnEnable looks for the caret itself.
            if (IsActiveAndEnabled)
            {
                EnsureCaret();
            }

            UpdateLabel();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    public string Value
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            // Zero means no limit, and negative values become zero. Passing the current text
            // through SetText cuts it to the new limit and raises the change event only if it got
            // shorter.
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            // The held text stays as it is; only the label can change, since Password shows mask
            // characters.
            UpdateLabel();
        }
    }

    public LineType LineType
    {
        get => _lineType;
        set => _lineType = value;
    }

    public bool ReadOnly
    {
        get => _readOnly;
        set => _readOnly = value;
    }

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => _caretPosition;
        set
        {
            _caretPosition = Math.Clamp(value, 0, _text.Length);
            // Setting the caret from outside also drops the selection.
            _anchor = _caretPosition;
            CaretChanged();
        }
    }

    public int SelectionAnchorPosition => _anchor;

    public bool HasSelection => _anchor != _caretPosition;

    /// <summary>The selected characters as [start, end).</summary>
    public (int Start, int End) SelectionRange => (Math.Min(_anchor, _caretPosition), Math.Max(_anchor, _caretPosition));

    public string SelectedText => HasSelection ? _text[SelectionRange.Start..SelectionRange.End] : string.Empty;

    public float CaretWidth => caretWidth;

    public Color CaretColor => caretColor;

    public Color SelectionColor => selectionColor;

    /// <summary>Whether the blinking caret is shown now.</summary>
    public bool CaretVisible => IsFocused && (caretBlinkRate <= 0f || (int)((Time.UnscaledTime - _blinkStart) * caretBlinkRate * 2f) % 2 == 0);

    public UIEvent<string> OnValueChanged => onValueChanged;

    public UIEvent<string> OnEndEdit => onEndEdit;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        // Selecting the object leads to OnSelect, which calls Focus, so this path returns instead
        // of focusing twice. Focus is called directly when there is no runtime, or when the object
        // is still selected but the field was deactivated.
        if (EngineRuntime.Current is not null && EventSystem.Current.CurrentSelectedObject != SceneObject)
        {
            EventSystem.Current.SetSelectedGameObject(SceneObject);
            return;
        }

        Focus();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        // The flag is cleared before the event, so listeners see an unfocused field and a nested
        // call returns early. That gives one onEndEdit per focus.
        IsFocused = false;
        _anchor = _caretPosition;
        CaretChanged();
        onEndEdit.Invoke(_text);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caretPosition = _text.Length;
        CaretChanged();
    }

    public void MoveTextEnd(bool shift) => MoveCaret(_text.Length, shift);

    public void MoveTextStart(bool shift) => MoveCaret(0, shift);

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Focus();
        onSelect.Invoke(_text);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Editing ends first, so onEndEdit is raised before onDeselect.
        DeactivateInputField();
        base.OnDeselect(eventData);
        onDeselect.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsFocused && eventData.Button == PointerButton.Left)
        {
            // The pressed index becomes both caret and anchor, which is the fixed end a following
            // OnDrag selects from.
            MoveCaret(IndexAt(eventData.Position), shift: false);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            ActivateInputField();
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsFocused && eventData.Button == PointerButton.Left)
        {
            // Only the caret follows the pointer; the anchor stays where the press put it.
            MoveCaret(IndexAt(eventData.Position), shift: true);
        }
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused || EngineRuntime.Current is null)
        {
            return;
        }

        ProcessKeys(InputService.Current);
        if (CaretVisible != _wasCaretVisible)
        {
            _wasCaretVisible = CaretVisible;
            _caret?.SetVerticesDirty();
        }
    }

    /// <summary>Applies this frame's typed text and editing keys (called each frame while focused).</summary>
    public void ProcessKeys(InputService input)
    {
        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        // Escape is checked first and returns, so nothing else pressed in this frame can alter the
        // restored text. The restore comes before Leave so that onEndEdit carries the old text.
        if (input.GetKeyDown(KeyCode.Escape))
        {
            SetText(_textWhenFocused, notify: true);
            Leave();
            return;
        }

        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // A new line goes through Insert and so obeys the character limit and read-only state;
            // the frame's other keys are then still handled. The other line types raise onSubmit
            // first, then onEndEdit by way of Leave.
            if (_lineType == LineType.MultiLineNewline)
            {
                Insert("\n");
            }
            else
            {
                onSubmit.Invoke(_text);
                Leave();
                return;
            }
        }

        if (ctrl && input.GetKeyDown(KeyCode.A))
        {
            SelectAll();
        }
        else if (ctrl && input.GetKeyDown(KeyCode.C))
        {
            Copy();
        }
        else if (ctrl && input.GetKeyDown(KeyCode.X))
        {
            Copy();
            DeleteSelection(notify: true);
        }
        else if (ctrl && input.GetKeyDown(KeyCode.V))
        {
            // Pasted text passes the same character checks and limit as typing.
            Insert(Application.ClipboardText ?? string.Empty);
        }

        if (input.GetKeyRepeat(KeyCode.Backspace))
        {
            Backspace();
        }

        if (input.GetKeyRepeat(KeyCode.Delete))
        {
            ForwardDelete();
        }

        if (input.GetKeyRepeat(KeyCode.LeftArrow))
        {
            // Without shift, an arrow collapses a selection to its near edge instead of stepping:
            // with [2, 5) selected, left goes to 2 and right to 5. MoveCaret clamps, so stepping
            // past either end is harmless.
            MoveCaret(HasSelection && !shift ? SelectionRange.Start : _caretPosition - 1, shift);
        }

        if (input.GetKeyRepeat(KeyCode.RightArrow))
        {
            MoveCaret(HasSelection && !shift ? SelectionRange.End : _caretPosition + 1, shift);
        }

        if (input.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0, shift);
        }

        if (input.GetKeyDown(KeyCode.End))
        {
            MoveCaret(_text.Length, shift);
        }

        // Text is skipped while Ctrl is held so that a shortcut's letter is not typed as well.
        if (!ctrl && input.InputString.Length > 0)
        {
            Insert(input.InputString);
        }
    }

    /// <summary>Types <paramref name="typed"/> at the caret, replacing the selection; characters the field does not accept are dropped.</summary>
    public void Insert(string typed)
    {
        if (_readOnly || typed.Length == 0)
        {
            return;
        }

        var sb = new StringBuilder(_text);
        var (start, end) = SelectionRange;
        // The selection is removed before the limit is tested, so its room can be reused. With
        // limit 5 and [1, 4) of "hello" selected, inserting "abcd" starts from "ho", takes a, b
        // and c, drops d, and gives "habco" with the caret at 4.
        sb.Remove(start, end - start);
        var at = start;
        foreach (var ch in typed)
        {
            if (_characterLimit > 0 && sb.Length >= _characterLimit)
            {
                break;
            }

            if (Accepts(sb, at, ch))
            {
                sb.Insert(at, ch);
                at++;
            }
        }

        var changed = sb.ToString();
        // The caret is placed before the event so listeners read the new position with the new
        // text.
        _caretPosition = _anchor = at;
        if (changed != _text)
        {
            _text = changed;
            UpdateLabel();
            onValueChanged.Invoke(_text);
        }

        // Runs even if the text came out equal, because replacing a selection with the same
        // characters still moves the caret.
        CaretChanged();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EnsureCaret();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Disabling a focused field ends the edit, so onEndEdit is raised here too.
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>
    /// Judges one character against the text built so far, so characters accepted earlier in the
    /// same Insert count.
    /// </summary>
    private bool Accepts(StringBuilder text, int at, char ch)
    {
        if (ch == '\n')
        {
            return _lineType == LineType.MultiLineNewline;
        }

        if (char.IsControl(ch))
        {
            return false;
        }

        // A minus is taken only at index 0 when none is there, and a decimal takes one point.
        // Pasting "1a-2.5.3" into an empty decimal field gives "12.53".
        return _contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && (text.Length == 0 || text[0] != '-')),
            ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && (text.Length == 0 || text[0] != '-'))
                || (ch == '.' && !text.ToString().Contains('.')),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
            _ => true,
        };
    }

    private void Focus()
    {
        // A repeated call must not replace the Escape snapshot with half-edited text.
        if (IsFocused)
        {
            return;
        }

        IsFocused = true;
        _textWhenFocused = _text;
        _caretPosition = _anchor = _text.Length;
        CaretChanged();
    }

    private void Leave()
    {
        // Clearing the selection reaches DeactivateInputField through OnDeselect, which keeps the
        // event system and the field in step; otherwise the field is deactivated directly.
        if (EngineRuntime.Current is not null && EventSystem.Current.CurrentSelectedObject == SceneObject)
        {
            EventSystem.Current.SetSelectedGameObject(null);
        }
        else
        {
            DeactivateInputField();
        }
    }

    private void Backspace()
    {
        if (_readOnly)
        {
            return;
        }

        if (HasSelection)
        {
            DeleteSelection(notify: true);
        }
        else if (_caretPosition > 0)
        {
            // A surrogate pair is removed whole, since half of one is not a valid character. The
            // anchor is moved to select the one or two chars, and DeleteSelection does the rest.
            var n = _caretPosition >= 2 && char.IsSurrogatePair(_text[_caretPosition - 2], _text[_caretPosition - 1]) ? 2 : 1;
            _anchor = _caretPosition - n;
            DeleteSelection(notify: true);
        }
    }

    private void ForwardDelete()
    {
        if (_readOnly)
        {
            return;
        }

        if (HasSelection)
        {
            DeleteSelection(notify: true);
        }
        else if (_caretPosition < _text.Length)
        {
            // Same pair rule as Backspace, looking forward from the caret.
            var n = _caretPosition + 1 < _text.Length && char.IsSurrogatePair(_text[_caretPosition], _text[_caretPosition + 1]) ? 2 : 1;
            _anchor = _caretPosition + n;
            DeleteSelection(notify: true);
        }
    }

    private void DeleteSelection(bool notify)
    {
        // The read-only test here is what stops Ctrl+X from cutting, while its copy still works.
        if (!HasSelection || _readOnly)
        {
            return;
        }

        var (start, end) = SelectionRange;
        _text = _text.Remove(start, end - start);
        _caretPosition = _anchor = start;
        UpdateLabel();
        CaretChanged();
        if (notify)
        {
            onValueChanged.Invoke(_text);
        }
    }

    private void Copy()
    {
        // A password's characters are kept off the clipboard.
        if (HasSelection && _contentType != ContentType.Password)
        {
            Application.ClipboardText = SelectedText;
        }
    }

    private void MoveCaret(int position, bool shift)
    {
        _caretPosition = Math.Clamp(position, 0, _text.Length);
        if (!shift)
        {
            _anchor = _caretPosition;
        }

        CaretChanged();
    }

    private int IndexAt(System.Numerics.Vector2 screenPoint)
    {
        // With no text component, or a point that cannot be mapped, the caret goes to the end of
        // the text.
        if (_textComponent is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.RectTransform, screenPoint, out var local))
        {
            return _text.Length;
        }

        var layout = _textComponent.CurrentLayout;
        foreach (var line in layout.Lines)
        {
            // Y grows upwards, so this picks the first line whose bottom edge is not above the
            // point. With 20-unit lines topped at 0 and -20, y = -25 fails against -20 and passes
            // against -40, giving the second line. Points above the text fall to the first line,
            // points below it to the last.
            if (local.Y >= line.Top - line.Height)
            {
                return line.IndexAtX(local.X, line.Size);
            }
        }

        return layout.Lines.Count > 0 ? layout.Lines[^1].IndexAtX(local.X, layout.Lines[^1].Size) : 0;
    }

    private void SetText(string value, bool notify)
    {
        value ??= string.Empty;
        if (_lineType == LineType.SingleLine)
        {
            value = value.Replace("\n", string.Empty).Replace("\r", string.Empty);
        }

        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            value = value[.._characterLimit];
        }

        // An unchanged value raises no event, so a listener that assigns the same text back does
        // not loop.
        if (value == _text)
        {
            return;
        }

        _text = value;
        // Caret and anchor keep their places where the new text is long enough.
        _caretPosition = Math.Min(_caretPosition, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        CaretChanged();
        if (notify)
        {
            onValueChanged.Invoke(_text);
        }
    }

    private void UpdateLabel()
    {
        if (_textComponent.IsAlive())
        {
            // Markup in the text is shown literally, and the mask has one character per char of
            // the text, so label indexes match text indexes for IndexAt and the caret.
            _textComponent!.SupportRichText = false;
            _textComponent.Value = _contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;
        }

        if (_placeholder.IsAlive())
        {
            _placeholder!.Enabled = _text.Length == 0;
        }
    }

    private void CaretChanged()
    {
        _blinkStart = EngineRuntime.Current is null ? 0f : Time.UnscaledTime;
        _caret?.SetVerticesDirty();
    }

    private void EnsureCaret()
    {
        if (_textComponent is null || !_textComponent.IsAlive())
        {
            return;
        }

        // Looks for an existing caret, even an inactive one, so repeated calls do not add a
        // second.
        _caret = _textComponent.GetComponentInChildren<InputFieldCaret>(includeInactive: true);
        if (_caret is null)
        {
            var obj = new SceneObject("Caret", rectTransform: true);
            var rt = obj.RectTransform!;
            rt.SetParent(_textComponent.RectTransform, worldPositionStays: false);
            // Anchors at the corners with zero size delta make the caret's rectangle cover the
            // text's.
            rt.AnchorMin = System.Numerics.Vector2.Zero;
            rt.AnchorMax = System.Numerics.Vector2.One;
            rt.SizeDelta = System.Numerics.Vector2.Zero;
            rt.AnchoredPosition = System.Numerics.Vector2.Zero;
            _caret = obj.AddComponent<InputFieldCaret>();
        }

        _caret.field = this;
        _caret.RaycastTarget = false;
    }
}
