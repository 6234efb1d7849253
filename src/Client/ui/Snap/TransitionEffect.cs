using Embervale.Engine.Particles;

/// <summary>
/// One per-frame effect of a looped scroll snap: <see cref="function"/> maps a panel's displacement from the
/// centre to the value of the property <see cref="label"/> names. The other members are authoring values.
/// </summary>
public sealed class TransitionEffect
{
    public string label = string.Empty;
    public Curve? function;
    public float minDisplacement;
    public float maxDisplacement;
    public float minValue;
    public float maxValue;
    public float defaultMinValue;
    public float defaultMaxValue;
    public float defaultMinDisplacement;
    public float defaultMaxDisplacement;
    public bool showPanel;
    public bool showDisplacement;
    public bool showValue;
    public Curve? defaultFunction;
    public CustomLoopedScrollSnap? customScrollSnap;

    public string Label => label;

    public float GetValue(float displacement) => function?.Evaluate(displacement) ?? 0f;
}
