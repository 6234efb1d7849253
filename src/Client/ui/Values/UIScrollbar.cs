using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>A scrollbar with "more" and "less" buttons that move it by one of its steps (0.05 when it has none).</summary>
public class UIScrollbar : Behaviour
{
    public const float DefaultStep = 0.05f;

    public Button? btnMore;
    public Button? btnLess;
    public Action<float>? onValueChanged;

    private Scrollbar? _scrollbar;

    public Scrollbar? Control => _scrollbar;

    public float StepSize => _scrollbar is { NumberOfSteps: > 0 } bar ? 1f / bar.NumberOfSteps : DefaultStep;

    public void SetNumberOfSteps(int steps)
    {
        if (_scrollbar is not null)
        {
            _scrollbar.NumberOfSteps = steps;
        }
    }

    /// <summary>Sets the value clamped to 0..1; NaN is refused.</summary>
    public void SetInitialValue(float value)
    {
        if (_scrollbar is not null && !float.IsNaN(value))
        {
            _scrollbar.Value = Math.Clamp(value, 0f, 1f);
        }
    }

    protected override void Awake()
    {
        _scrollbar = GetComponent<Scrollbar>();
        _scrollbar?.onValueChanged.AddListener(v => onValueChanged?.Invoke(v));
        btnMore?.onClick.AddListener(() => Move(+1));
        btnLess?.onClick.AddListener(() => Move(-1));
    }

    private void Move(int direction)
    {
        if (_scrollbar is not null)
        {
            _scrollbar.Value = Math.Clamp(_scrollbar.Value + direction * StepSize, 0f, 1f);
        }
    }
}
