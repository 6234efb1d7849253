using Embervale.Engine;

namespace Common;

/// <summary>
/// A manager that is a scene component, placed ahead of use (on the managers template or in the start scene).
/// The first one created registers itself; a second one destroys its own object. After the application began
/// quitting, <see cref="Instance"/> answers null instead of failing.
/// <para>
/// The registration belongs to the current engine runtime, and the quit is that runtime's, so a new runtime
/// starts with no instance and no quit in progress.
/// </para>
/// </summary>
public abstract class MonoSingletonBase<T> : Behaviour where T : MonoSingletonBase<T>
{
    public static T Instance
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (runtime is { QuitRequested: true })
            {
                return null!;
            }

            if (runtime?.GetSystem<SingletonSlot<T>>()?.Instance is { IsDestroyed: false } instance)
            {
                return instance;
            }

            throw new InvalidOperationException($"Pre-instantiation missing. An instance of {typeof(T).Name} is required to exist in the scene.");
        }
    }

    /// <summary>The registered instance when there is a live one, without failing.</summary>
    public static T? InstanceOrNull
    {
        get
        {
            var runtime = EngineRuntime.Current;
            return runtime is { QuitRequested: false } && runtime.GetSystem<SingletonSlot<T>>()?.Instance is { IsDestroyed: false } instance ? instance : null;
        }
    }

    /// <summary>Whether a live instance is registered.</summary>
    public static bool Exists => InstanceOrNull is not null;

    private static bool ShuttingDown => EngineRuntime.Current is { QuitRequested: true };

    protected sealed override void Awake()
    {
        var slot = EngineRuntime.Require(typeof(T).Name).GetOrAddSystem<SingletonSlot<T>>();
        if (slot.Instance is { IsDestroyed: false } registered && registered != this)
        {
            Destroy(SceneObject);
            return;
        }

        slot.Instance = (T)this;
        OnSingletonAwake();
    }

    protected sealed override void OnDestroy()
    {
        var slot = EngineRuntime.Current?.GetSystem<SingletonSlot<T>>();
        if (!ShuttingDown && slot?.Instance is { IsDestroyed: false } registered)
        {
            LogUtil.Instance.Warning(string.Format("Destroy MonoSingleton {0}", registered.Name));
        }

        if (slot is not null && slot.Instance == this)
        {
            slot.Instance = null;
        }

        OnSingletonDestroy();
    }

    protected sealed override void OnApplicationQuit() => OnSingletonQuit();

    /// <summary>Awake of the registered instance (a refused duplicate never gets it).</summary>
    protected virtual void OnSingletonAwake()
    {
    }

    protected virtual void OnSingletonDestroy()
    {
    }

    protected virtual void OnSingletonQuit()
    {
    }
}
