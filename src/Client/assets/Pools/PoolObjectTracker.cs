using Common;
using Embervale.Engine;

namespace Managers;

/// <summary>
/// A development aid on pooled templates: reports a pooled object destroyed during play, which means someone
/// destroyed it instead of giving it back to its pool.
/// </summary>
public sealed class PoolObjectTracker : Behaviour
{
    [SerializeField]
    private bool _isOn;

    /// <summary>Whether the game is in its Game state, for the current runtime (<see cref="PoolObjectTracking"/>).</summary>
    public static Func<bool> IsInGame
    {
        get => Tracking.IsInGame;
        set => Tracking.IsInGame = value;
    }

    public bool IsOn => _isOn;

    public void ToggleTracker(bool on) => _isOn = on;

    private static PoolObjectTracking Tracking => EngineRuntime.Require("The pool object tracker").GetOrAddSystem<PoolObjectTracking>();

    // The shared shutting-down flag is the runtime's own quit: set for every tracker once it began quitting.
    private static bool IsShuttingDown => EngineRuntime.Current is not { QuitRequested: false };

    protected override void OnDestroy()
    {
        if (!IsShuttingDown && !Application.IsQuitting && _isOn && EngineRuntime.Current?.GetSystem<PoolObjectTracking>()?.IsInGame() == true)
        {
            LogUtil.Instance.Error("ERROR: Pool object should not be destroyed, name =>" + SceneObject.Name);
        }
    }
}
