/*
 * Wraps the Slider component found on the same object in Awake. A button click changes Value, the
 * slider reports the change, and that handler refreshes the buttons and label before telling the
 * outside listener. Awake must run before InitValues or SetIntegerOnly, since without the slider
 * their settings for it are skipped.
 */
using System.Globalization;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>A slider with "more" and "less" step buttons and an optional "value/max" label.</summary>
public class UISlider : Behaviour
{
    public Button? btnMore;
    public Button? btnLess;
    public Text? sliderValue;
    public float stepValue = 0.1f;
    public Action? onValueChanged;

    private Slider? _slider;

    public Slider? Control => _slider;

    public float Value
    {
        get => _slider?.Value ?? 0f;
        set
        {
            if (_slider is not null && !float.IsNaN(value))
            {
                _slider.Value = value;
            }
        }
    }

    public UISlider InitValues(float minValue, float maxValue, float stepValue)
    {
        // Whole steps only; midpoints go to the even neighbour, so 2.5 becomes 2 and 3.5 becomes
        // 4.
        this.stepValue = MathF.Round(stepValue);
        if (_slider is not null)
        {
            _slider.MinValue = minValue;
            _slider.MaxValue = maxValue;
        }

        // A new range can change the label and the button states without a value change, so this
        // does not wait for the event.
        RefreshButtons();
        return this;
    }

    public UISlider SetIntegerOnly(bool wholeNumbers)
    {
        if (_slider is not null)
        {
            _slider.WholeNumbers = wholeNumbers;
        }

        return this;
    }

    protected override void Awake()
    {
        _slider = GetComponent<Slider>();
        _slider?.onValueChanged.AddListener(_ =>
        {
            RefreshButtons();
            onValueChanged?.Invoke();
        });
        // stepValue is read at each click, so a step set later by InitValues applies without
        // adding the listeners again.
        btnMore?.onClick.AddListener(() => Value += stepValue);
        btnLess?.onClick.AddListener(() => Value -= stepValue);
    }

    private void RefreshButtons()
    {
        if (_slider is null)
        {
            return;
        }

        if (btnMore is not null)
        {
            // Greyed out at the limit, where another step would have nowhere to go.
            btnMore.Interactable = _slider.Value < _slider.MaxValue;
        }

        if (btnLess is not null)
        {
            btnLess.Interactable = _slider.Value > _slider.MinValue;
        }

        if (sliderValue is not null)
        {
            sliderValue.Value = _slider.Value.ToString(CultureInfo.InvariantCulture) + "/" + _slider.MaxValue.ToString(CultureInfo.InvariantCulture);
        }
    }
}
