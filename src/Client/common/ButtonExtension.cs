using Embervale.Engine.UI;

namespace Common;

public static class ButtonExtension
{
    public static void AddOnClickListener(this Button button, Action callback) => button.onClick.AddListener(callback);

    public static void RemoveOnClickListener(this Button button, Action callback) => button.onClick.RemoveListener(callback);

    /// <summary>Leaves a button whose click calls nothing: run-time listeners removed, template listeners switched off.</summary>
    public static void RemoveAllListener(this Button button)
    {
        button.onClick.RemoveAllListeners();
        button.onClick.ReleasePersistentListeners();
        button.onClick.ReleaseUnusedListeners();
        button.onClick.Invoke();
    }
}
