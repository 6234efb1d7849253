using Embervale.Engine.UI;

namespace Common;

public static class ToggleExtension
{
    public static void AddOnValueChangedListener(this Toggle toggle, Action<bool> callback) => toggle.onValueChanged.AddListener(callback);

    public static void RemoveOnValueChangedListener(this Toggle toggle, Action<bool> callback) => toggle.onValueChanged.RemoveListener(callback);

    /// <summary>Leaves a toggle whose value event calls nothing: run-time listeners removed, template listeners switched off.</summary>
    public static void RemoveAllListener(this Toggle toggle)
    {
        toggle.onValueChanged.RemoveAllListeners();
        toggle.onValueChanged.ReleasePersistentListeners();
        toggle.onValueChanged.ReleaseUnusedListeners();
        toggle.onValueChanged.Invoke(false);
    }
}
