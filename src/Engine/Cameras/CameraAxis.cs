namespace Embervale.Engine.Cameras;

/// <summary>
/// One axis of an orbiting camera: a value in degrees moved by an input axis at <see cref="Speed"/> degrees per
/// second per unit of input, kept between <see cref="Minimum"/> and <see cref="Maximum"/> (or wrapped round when
/// <see cref="Wrap"/> is on).
/// </summary>
public sealed class CameraAxis
{
    private float _value;
    private float _speed = 300f;
    private float _minimum = -180f;
    private float _maximum = 180f;

    public CameraAxis(string inputName)
    {
        InputName = inputName;
    }

    public string InputName { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            if (CameraValues.Accept(value, "Camera axis value"))
            {
                _value = Limit(value);
            }
        }
    }

    public float Speed
    {
        get => _speed;
        set
        {
            if (CameraValues.Accept(value, "Camera axis speed"))
            {
                _speed = value;
            }
        }
    }

    public float Minimum
    {
        get => _minimum;
        set
        {
            if (CameraValues.Accept(value, "Camera axis minimum"))
            {
                _minimum = value;
            }
        }
    }

    public float Maximum
    {
        get => _maximum;
        set
        {
            if (CameraValues.Accept(value, "Camera axis maximum"))
            {
                _maximum = value;
            }
        }
    }

    public bool Wrap { get; set; }

    public bool Invert { get; set; }

    /// <summary>Moves the value by the input read for this step (nothing on a step of zero or negative length).</summary>
    public void Update(IAxisInputProvider provider, float deltaTime)
    {
        if (!(deltaTime > 0f) || string.IsNullOrEmpty(InputName))
        {
            return;
        }

        var input = CameraAxisInput.Read(provider, InputName);
        _value = Limit(_value + (Invert ? -input : input) * _speed * deltaTime);
    }

    private float Limit(float value)
    {
        var lo = MathF.Min(_minimum, _maximum);
        var hi = MathF.Max(_minimum, _maximum);
        if (!Wrap)
        {
            return Math.Clamp(value, lo, hi);
        }

        var range = hi - lo;
        if (range <= 0f)
        {
            return lo;
        }

        var wrapped = (value - lo) % range;
        return (wrapped < 0f ? wrapped + range : wrapped) + lo;
    }
}
