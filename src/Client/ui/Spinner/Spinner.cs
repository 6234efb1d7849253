/*
 * Keeps one bounded integer in step with a text field and two buttons. Button clicks, hold
 * repeats, typed text and outside callers all go through the Value setter, which bounds the
 * number, rewrites the field and switches the buttons on or off. The setter raises no event
 * itself; the click and text handlers do that after assigning. Start wires the listeners and
 * OnDestroy removes them. Both buttons share a single hold sequence, started on pointer down and
 * stopped on pointer up.
 */
using System.Collections;
using System.Globalization;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>
/// A whole-number stepper: a text field between a minus and a plus button. The value stays within
/// <see cref="Min"/>..<see cref="Max"/>; a click moves it by <see cref="Step"/>, holding a button repeats (in
/// larger strides for large values with <see cref="FasterStep"/>), and typing a number sets it.
/// </summary>
public class Spinner : Behaviour
{
    public InputField? inputField;
    public int Min;
    public int Max = 100;
    public int Step = 1;
    public bool FasterStep;
    public float HoldStartDelay = 0.5f;
    public float HoldChangeDelay = 0.1f;
    public bool HoldButton = true;
    public UIEvent<int> onValueChangeInt = new();
    public UIEvent<int> onEndEditInt = new();
    public UIEvent onPlusClick = new();
    public UIEvent onMinusClick = new();

    [SerializeField] private int _value;
    [SerializeField] private ButtonAdvanced? _plusButton;
    [SerializeField] private ButtonAdvanced? _minusButton;

    /// <summary>
    /// Created once in the constructor so that AddListener and RemoveListener receive the same
    /// delegate instances.
    /// </summary>
    private readonly Action _plusClick;
    private readonly Action _minusClick;
    private readonly Action<PointerEventData> _plusDown;
    private readonly Action<PointerEventData> _plusUp;
    private readonly Action<PointerEventData> _minusDown;
    private readonly Action<PointerEventData> _minusUp;
    private readonly Action<string> _onTextChanged;
    private readonly Action<string> _onEndEdit;
    private Sequence? _corutine;

    public Spinner()
    {
        _plusClick = OnPlusClick;
        _minusClick = OnMinusClick;
        _plusDown = OnPlusButtonDown;
        _plusUp = OnPlusButtonUp;
        _minusDown = OnMinusButtonDown;
        _minusUp = OnMinusButtonUp;
        _onTextChanged = OnTextChanged;
        _onEndEdit = OnEndEdit;
    }

    public int Value
    {
        get => _value;
        set
        {
            _value = value < Min ? Min : value > Max ? Max : value;
            // Written without notifying, so that the setter does not re-enter OnTextChanged.
            inputField?.SetTextWithoutNotify(_value.ToString(CultureInfo.InvariantCulture));
            // The requested value decides, before bounding: a request past a bound switches that button off.
            if (_minusButton is not null)
            {
                // With Min 0, Max 100 and a value of 90, a request for 120 stores 100, turns plus
                // off and leaves minus on.
                _minusButton.Interactable = Min < value;
            }

            if (_plusButton is not null)
            {
                _plusButton.Interactable = value < Max;
            }
        }
    }

    public ButtonAdvanced? PlusButton
    {
        get => _plusButton;
        set
        {
            // Detaching first means that assigning the button already held leaves it with one set
            // of listeners, which Start relies on.
            Detach(_plusButton, _plusClick, _plusDown, _plusUp);
            _plusButton = value;
            Attach(_plusButton, _plusClick, _plusDown, _plusUp);
        }
    }

    public ButtonAdvanced? MinusButton
    {
        get => _minusButton;
        set
        {
            Detach(_minusButton, _minusClick, _minusDown, _minusUp);
            _minusButton = value;
            Attach(_minusButton, _minusClick, _minusDown, _minusUp);
        }
    }

    /// <summary>
    /// True from pointer down, so it covers the start delay before the first repeat.
    /// </summary>
    public bool IsHolding => _corutine is { IsDone: false };

    public void Plus(int multiplier) => Value = _value + multiplier * Step;

    public void Minus(int multiplier) => Value = _value - multiplier * Step;

    /// <summary>
    /// The event follows the assignment, so listeners read the new value. Hold repeats go through
    /// Plus and do not raise it.
    /// </summary>
    public void OnPlusClick()
    {
        Value = _value + Step;
        onPlusClick.Invoke();
    }

    public void OnMinusClick()
    {
        Value = _value - Step;
        onMinusClick.Invoke();
    }

    public void OnPlusButtonDown(PointerEventData eventData) => BeginHold(+1);

    public void OnPlusButtonUp(PointerEventData eventData) => EndHold();

    public void OnMinusButtonDown(PointerEventData eventData) => BeginHold(-1);

    public void OnMinusButtonUp(PointerEventData eventData) => EndHold();

    protected override void Start()
    {
        if (inputField is not null)
        {
            inputField.onValueChanged.AddListener(_onTextChanged);
            inputField.onEndEdit.AddListener(_onEndEdit);
        }

        // Assigning each serialised button to its own property attaches the listeners; assigning
        // Value then bounds the serialised number and refreshes the field and buttons.
        PlusButton = _plusButton;
        MinusButton = _minusButton;
        Value = _value;
    }

    protected override void OnDestroy()
    {
        Detach(_plusButton, _plusClick, _plusDown, _plusUp);
        Detach(_minusButton, _minusClick, _minusDown, _minusUp);
        inputField?.onValueChanged.RemoveListener(_onTextChanged);
        inputField?.onEndEdit.RemoveListener(_onEndEdit);
    }

    private static void Attach(ButtonAdvanced? button, Action click, Action<PointerEventData> down, Action<PointerEventData> up)
    {
        if (button is null)
        {
            return;
        }

        button.onClick.AddListener(click);
        button.onPointerDown.AddListener(down);
        button.onPointerUp.AddListener(up);
    }

    private static void Detach(ButtonAdvanced? button, Action click, Action<PointerEventData> down, Action<PointerEventData> up)
    {
        if (button is null)
        {
            return;
        }

        button.onClick.RemoveListener(click);
        button.onPointerDown.RemoveListener(down);
        button.onPointerUp.RemoveListener(up);
    }

    private void BeginHold(int direction)
    {
        if (!HoldButton)
        {
            return;
        }

        // Stops a repeat still running from either button, so two never change the value together.
        StopSequence(_corutine);
        _corutine = StartSequence(Hold(direction));
    }

    private void EndHold()
    {
        StopSequence(_corutine);
        _corutine = null;
    }

    private IEnumerator Hold(int direction)
    {
        yield return new WaitForSeconds(HoldStartDelay);
        // The bound is tested before each step; a stride that would overshoot is cut back by the
        // Value setter, and the loop then ends.
        while (direction > 0 ? _value < Max : _value > Min)
        {
            var stride = Stride();
            if (direction > 0)
            {
                Plus(stride);
            }
            else
            {
                Minus(stride);
            }

            yield return new WaitForSeconds(HoldChangeDelay);
        }
    }

    /// <summary>
    /// Read afresh for each repeat and multiplied by Step: with FasterStep and Step 5, a value of
    /// 250 gives stride 10 and moves by 50. Values below 100, negatives included, use 1.
    /// </summary>
    private int Stride() => !FasterStep ? 1 : _value >= 1000 ? 100 : _value >= 100 ? 10 : 1;

    /// <summary>The typed number, <see cref="Min"/> for an empty field, or null for text that is not a whole number.</summary>
    private int? Parse(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Min;
        }

        // Only digits with an optional leading sign pass: "-5" parses, while "1,000", "3.5" and
        // numbers beyond the int range give null.
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private void OnTextChanged(string text)
    {
        var n = Parse(text);
        if (n is null || n == _value)
        {
            // Normalises the field ("007" → "7") and puts back the number when the text is not one.
            inputField?.SetTextWithoutNotify(_value.ToString(CultureInfo.InvariantCulture));
            return;
        }

        Value = n.Value;
        // Reports the bounded value, not the typed one: 250 with Max 100 reports 100.
        onValueChangeInt.Invoke(_value);
    }

    private void OnEndEdit(string text)
    {
        // Unparsable text keeps the current value, and the assignment rewrites the field; the
        // event fires even when nothing changed.
        Value = Parse(text) ?? _value;
        onEndEditInt.Invoke(_value);
    }
}
