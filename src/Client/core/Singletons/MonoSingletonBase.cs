using Embervale.Engine;

namespace Common;

/// <summary>
/// A manager that is a scene component, placed ahead of use (on the managers template or in the start scene).
/// The first one created registers itself; a second one destroys its own object. After the application began
/// quitting, <see cref="Instance"/> answers null instead of failing.
/// </summary>
public abstract class MonoSingletonBase<T> : Behaviour where T : MonoSingletonBase<T>
{
    private static T? _instance;

    static MonoSingletonBase()
    {
        Application.Quitting += () => ShuttingDown = true;
    }

    // Whether the application of the current runtime began quitting, for this T (each runtime starts with none).
    private static bool ShuttingDown
    {
        get => EngineRuntime.Current?.GetSystem<QuitFlag>()?.Quitting == true;
        set
        {
            if (EngineRuntime.Current is { } runtime)
            {
                runtime.GetOrAddSystem<QuitFlag>().Quitting = value;
            }
        }
    }

    public static T Instance
    {
        get
        {
            if (ShuttingDown)
            {
                return null!;
            }

            if (_instance is not null && !_instance.IsDestroyed)
            {
                return _instance;
            }

            throw new InvalidOperationException($"Pre-instantiation missing. An instance of {typeof(T).Name} is required to exist in the scene.");
        }
    }

    /// <summary>The registered instance when there is a live one, without failing.</summary>
    public static T? InstanceOrNull => !ShuttingDown && _instance is { IsDestroyed: false } i ? i : null;

    /// <summary>Whether a live instance is registered.</summary>
    public static bool Exists => InstanceOrNull is not null;

    protected sealed override void Awake()
    {
        if (_instance is not null && !_instance.IsDestroyed && _instance != this)
        {
            Destroy(SceneObject);
            return;
        }

        _instance = (T)this;
        OnSingletonAwake();
    }

    protected sealed override void OnDestroy()
    {
        if (!ShuttingDown && _instance is not null && !_instance.IsDestroyed)
        {
            LogUtil.Instance.Warning(string.Format("Destroy MonoSingleton {0}", _instance.Name));
        }

        if (_instance == this)
        {
            _instance = null;
        }

        OnSingletonDestroy();
    }

    protected sealed override void OnApplicationQuit()
    {
        ShuttingDown = true;
        OnSingletonQuit();
    }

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

    private sealed class QuitFlag
    {
        public bool Quitting { get; set; }
    }
}
