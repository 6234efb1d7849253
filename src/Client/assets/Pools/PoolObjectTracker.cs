using Common;
using Embervale.Engine;

namespace Managers;

/// <summary>
/// A development aid on pooled templates: reports a pooled object destroyed during play, which means someone
/// destroyed it instead of giving it back to its pool.
/// </summary>
public sealed class PoolObjectTracker : Behaviour
{
    private static bool _isShuttingDown;

    [SerializeField]
    private bool _isOn;

    /// <summary>Whether the game is in its Game state; the game lifecycle sets it (until then nothing is reported).</summary>
    public static Func<bool> IsInGame { get; set; } = () => false;

    public bool IsOn => _isOn;

    public void ToggleTracker(bool on) => _isOn = on;

    protected override void OnApplicationQuit() => _isShuttingDown = true;

    protected override void OnDestroy()
    {
        if (!_isShuttingDown && !Application.IsQuitting && _isOn && IsInGame())
        {
            LogUtil.Instance.Error("ERROR: Pool object should not be destroyed, name =>" + SceneObject.Name);
        }
    }
}
