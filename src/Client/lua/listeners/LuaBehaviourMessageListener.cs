using Embervale.Engine;

namespace LuaManager;

/// <summary>
/// Forwards one kind of scene-object event to the Lua behaviours of its object that asked for it. At most one of
/// each kind per object, added when a script first registers one of its messages and kept for the object's life.
/// </summary>
public abstract class LuaBehaviourMessageListener : Behaviour
{
    /// <summary>Message name to listener kind; the behaviour's own life-cycle names are not here.</summary>
    public static readonly IReadOnlyDictionary<string, Type> Mapping = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        ["OnApplicationFocus"] = typeof(CommonListener),
        ["OnApplicationPause"] = typeof(CommonListener),
        ["OnApplicationQuit"] = typeof(CommonListener),
        ["OnTriggerEnter"] = typeof(OnTriggerListener),
        ["OnTriggerExit"] = typeof(OnTriggerListener),
        ["OnMouseDown"] = typeof(OnMouseListenerListener),
        ["OnMouseUp"] = typeof(OnMouseListenerListener),
        ["OnMouseEnter"] = typeof(OnMouseListenerListener),
        ["OnMouseExit"] = typeof(OnMouseListenerListener),
        ["OnMouseDrag"] = typeof(OnMouseListenerListener),
        ["OnMouseUpAsButton"] = typeof(OnMouseListenerListener),
        ["Update"] = typeof(UpdateListener),
        ["FixedUpdate"] = typeof(FixedUpdateListener),
        ["LateUpdate"] = typeof(LateUpdateListener),
        ["OnPointerClick"] = typeof(OnPointerListener),
        ["OnPointerDown"] = typeof(OnPointerListener),
        ["OnPointerUp"] = typeof(OnPointerListener),
        ["OnBeginDrag"] = typeof(OnDragListener),
        ["OnDrag"] = typeof(OnDragListener),
        ["OnEndDrag"] = typeof(OnDragListener),
        ["OnDrop"] = typeof(OnDropListener),
        ["OnScroll"] = typeof(OnScrollListener),
    };

    /// <summary>The behaviours of this object that registered a message of this kind, in registration order.</summary>
    [NonSerializedState]
    public List<LuaBehaviour> behaviours = new();

    /// <summary>Attaches the listener that forwards <paramref name="message"/> (once per kind and object) and adds the behaviour to it.</summary>
    public static void CreateListener(LuaBehaviour behaviour, string message)
    {
        if (!Mapping.TryGetValue(message, out var kind) || behaviour.IsDestroyed)
        {
            return;
        }

        var owner = behaviour.SceneObject;
        var listener = (LuaBehaviourMessageListener)(owner.GetComponent(kind) ?? owner.AddComponent(kind));
        if (!listener.behaviours.Contains(behaviour))
        {
            listener.behaviours.Add(behaviour);
        }
    }

    /// <summary>Forwards to every enabled behaviour (one added during the walk is reached too).</summary>
    public void CallLua(string message)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (Reaches(behaviours[i], false))
            {
                behaviours[i].CallMonoBindLuaFunction(message);
            }
        }
    }

    public void CallLua(string message, object? value)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (Reaches(behaviours[i], false))
            {
                behaviours[i].CallMonoBindLuaFunction(message, value);
            }
        }
    }

    /// <summary>Forwards only to enabled behaviours that had their first-frame step.</summary>
    public void WaitStartedCallLua(string message)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (Reaches(behaviours[i], true))
            {
                behaviours[i].CallMonoBindLuaFunction(message);
            }
        }
    }

    public void WaitStartedCallLua(string message, object? value)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (Reaches(behaviours[i], true))
            {
                behaviours[i].CallMonoBindLuaFunction(message, value);
            }
        }
    }

    public void WaitStartedCallLua(string message, object? first, object? second)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (Reaches(behaviours[i], true))
            {
                behaviours[i].CallMonoBindLuaFunction(message, first, second);
            }
        }
    }

    private static bool Reaches(LuaBehaviour behaviour, bool mustHaveStarted) =>
        behaviour is { IsDestroyed: false, Enabled: true } && (!mustHaveStarted || behaviour.hasStarted);
}
