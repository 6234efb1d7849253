using Embervale.Engine.UI;

namespace Common;

/// <summary>Value listeners of a slider for the scripts (the callback takes the new value).</summary>
public static class SliderListeners
{
    public static void AddOnValueChangedListener(this Slider slider, Action<float> callback) => slider.onValueChanged.AddListener(callback);

    public static void RemoveOnValueChangedListener(this Slider slider, Action<float> callback) => slider.onValueChanged.RemoveListener(callback);
}
