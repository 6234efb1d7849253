using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>Stops a scroll view's glide once it slows below 10 units a second, instead of creeping for seconds.</summary>
public class ClampScrollRectVelocity : Behaviour
{
    public const float MinimumSpeedSquared = 100f;

    private readonly Action<Vector2> _onChanged;
    private ScrollRect? _scroll;

    public ClampScrollRectVelocity() => _onChanged = _ => Clamp();

    protected override void Start()
    {
        // A recycling list view is a scroll view too: whichever the object has.
        _scroll = GetComponent<ScrollRect>();
        _scroll?.onValueChanged.AddListener(_onChanged);
    }

    protected override void OnDestroy() => _scroll?.onValueChanged.RemoveListener(_onChanged);

    private void Clamp()
    {
        if (_scroll is not null && _scroll.Velocity.LengthSquared() < MinimumSpeedSquared)
        {
            _scroll.StopMovement();
        }
    }
}
