/*
 * Keeps a value and a maximum and pushes them to an image and a text. The setters of Max,
 * CanExceedMax and Value store their field and call Redraw, which sizes the bar and then calls
 * RedrawText; that one asks the current text function for the words. Set Max before Value, because
 * Value is cut to the maximum known at that moment. Refresh applies all the serialized fields at
 * once.
 */
using System.Globalization;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>
/// A bar filled to <see cref="Value"/> of <see cref="Max"/>, drawn by fill amount (a filled image) or by its right
/// inset (a sliced image), with an optional percentage, range or "MAX" text. Nothing is drawn while the maximum
/// is 0 or less.
/// </summary>
public class UIProgressBarC : Behaviour
{
    [SerializeField] private long _max;
    [SerializeField] private bool _canExceedMax;
    [SerializeField] private float _value;
    [SerializeField] private ProgressbarCTypes _type = ProgressbarCTypes.Text;
    [SerializeField] private ProgressbarCTextTypes _textType = ProgressbarCTextTypes.None;
    public Image? BarImage;
    public Text? BarText;
    public bool showMax;

    /// <summary>
    /// Percentage until TextType or TextFunc is set or Refresh runs; Refresh replaces it with the
    /// function that belongs to _textType.
    /// </summary>
    private Func<UIProgressBarC, string> _textFunc = TextPercent;

    public long Max
    {
        get => _max;
        set
        {
            _max = value;
            Redraw();
        }
    }

    public bool CanExceedMax
    {
        get => _canExceedMax;
        set
        {
            _canExceedMax = value;
            Redraw();
        }
    }

    /// <summary>The value; NaN is refused (the old value stays).</summary>
    public float Value
    {
        get => _value;
        set
        {
            if (float.IsNaN(value))
            {
                return;
            }

            // With Max 100, a value of 130 is stored as 100, or as 130 when CanExceedMax is on.
            // There is no lower bound here.
            _value = !_canExceedMax && value > _max ? _max : value;
            Redraw();
        }
    }

    public ProgressbarCTypes Type
    {
        get => _type;
        set
        {
            _type = value;
            BarText?.SceneObject.SetActive(value == ProgressbarCTypes.Text);
        }
    }

    public ProgressbarCTextTypes TextType
    {
        get => _textType;
        set
        {
            _textType = value;
            // Only picks the function; the text on screen changes with the next redraw.
            _textFunc = value switch
            {
                ProgressbarCTextTypes.Percent => TextPercent,
                ProgressbarCTextTypes.Range => TextRange,
                _ => TextNone,
            };
        }
    }

    public Func<UIProgressBarC, string> TextFunc
    {
        get => _textFunc;
        set
        {
            _textFunc = value;
            RedrawText();
        }
    }

    public static string TextNone(UIProgressBarC bar) => string.Empty;

    /// <summary>
    /// Rounds down, so 2 of 3 reads 66% and 100% appears only once the maximum is reached.
    /// RedrawText calls it only with a maximum above 0, which keeps the division valid.
    /// </summary>
    public static string TextPercent(UIProgressBarC bar) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", (long)MathF.Floor(bar._value * 100f / bar._max));

    public static string TextRange(UIProgressBarC bar) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", (long)bar._value, bar._max);

    public static string TextMax(UIProgressBarC bar) => "MAX";

    public void Refresh()
    {
        // Assigning the fields to their own properties runs the setters' side effects; the text
        // function must be chosen before Redraw uses it.
        Type = _type;
        TextType = _textType;
        Redraw();
    }

    private void Redraw()
    {
        if (_max <= 0)
        {
            return;
        }

        // Capped at 1 so a value above the maximum never draws past the bar's end, while the text
        // still shows the real number.
        var f = MathF.Min(_value / _max, 1f);
        if (BarImage is not null)
        {
            if (BarImage.Type == ImageType.Filled)
            {
                BarImage.FillAmount = f;
            }
            else if (BarImage.Type == ImageType.Sliced && BarImage.SceneObject.RectTransform is { } rect)
            {
                // At a quarter full in a parent 200 wide, the right edge is pulled in by 150 (X =
                // -150); a full bar has no inset.
                var parentWidth = (rect.Parent as RectTransform)?.Rect.Width ?? 0f;
                rect.OffsetMax = rect.OffsetMax with { X = -(1f - f) * parentWidth };
            }
        }

        RedrawText();
    }

    private void RedrawText()
    {
        if (_max <= 0)
        {
            return;
        }

        // The fraction is dropped before comparing, so 99.9 of 100 does not count as full.
        if (showMax && (long)_value >= _max)
        {
            _textFunc = TextMax;
        }

        if (BarText is not null)
        {
            BarText.Value = _textFunc(this);
        }
    }
}
