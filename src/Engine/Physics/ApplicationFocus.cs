namespace Embervale.Engine;

/// <summary>
/// Whether the application has the focus and whether it is paused, per runtime. The host reports changes (a
/// window gaining or losing focus, a minimised window) with <see cref="SetFocus"/> and <see cref="SetPaused"/>;
/// each real change raises the event and is sent to every enabled <see cref="IApplicationFocusReceiver"/> in the
/// loaded scenes. Pointer events on colliders stop while the focus is away.
/// </summary>
public sealed class ApplicationFocus
{
    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public event Action<bool>? FocusChanged;

    public event Action<bool>? PauseChanged;

    /// <summary>The current runtime's signal (made on first use).</summary>
    public static ApplicationFocus Current => EngineRuntime.Require("Application focus").GetOrAddSystem<ApplicationFocus>();

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus)
        {
            return;
        }

        HasFocus = hasFocus;
        Raise(FocusChanged, hasFocus, "FocusChanged");
        Broadcast(r => r.OnApplicationFocus(hasFocus), nameof(IApplicationFocusReceiver.OnApplicationFocus));
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        Raise(PauseChanged, paused, "PauseChanged");
        Broadcast(r => r.OnApplicationPause(paused), nameof(IApplicationFocusReceiver.OnApplicationPause));
    }

    private static void Raise(Action<bool>? handlers, bool value, string what)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)handler)(value);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "ApplicationFocus." + what);
            }
        }
    }

    private static void Broadcast(Action<IApplicationFocusReceiver> send, string what)
    {
        var receivers = new List<IApplicationFocusReceiver>();
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                receivers.AddRange(root.GetComponentsInChildren<IApplicationFocusReceiver>());
            }
        }

        foreach (var receiver in receivers)
        {
            var component = (Component)receiver;
            if (component is Behaviour { IsActiveAndEnabled: false } || component.IsDestroyed)
            {
                continue;
            }

            try
            {
                send(receiver);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{receiver.GetType().Name}.{what} on \"{component.Name}\"");
            }
        }
    }
}
