using Embervale.Engine;
using Embervale.Engine.Physics;
using LuaManager;

namespace Common;

/// <summary>
/// Hands the engine's trigger, collider-pointer and application focus events on its object to the Lua
/// listeners there (<see cref="ILuaTriggerEvents"/>, <see cref="ILuaMouseEvents"/>,
/// <see cref="ILuaApplicationEvents"/>), enabled ones only, in component order. One per object.
/// </summary>
public sealed class LuaEngineEventRelay : Behaviour, ITriggerReceiver, IColliderPointerReceiver, IApplicationFocusReceiver
{
    /// <summary>The object's relay, added when it has none.</summary>
    public static LuaEngineEventRelay EnsureOn(SceneObject obj) => obj.GetComponent<LuaEngineEventRelay>() ?? obj.AddComponent<LuaEngineEventRelay>();

    public void OnTriggerEnter(Collider other) => ForEach<ILuaTriggerEvents>(l => l.OnTriggerEnter(other));

    public void OnTriggerExit(Collider other) => ForEach<ILuaTriggerEvents>(l => l.OnTriggerExit(other));

    public void OnMouseEnter() => ForEach<ILuaMouseEvents>(l => l.OnMouseEnter());

    public void OnMouseExit() => ForEach<ILuaMouseEvents>(l => l.OnMouseExit());

    public void OnMouseDown() => ForEach<ILuaMouseEvents>(l => l.OnMouseDown());

    public void OnMouseDrag() => ForEach<ILuaMouseEvents>(l => l.OnMouseDrag());

    public void OnMouseUp() => ForEach<ILuaMouseEvents>(l => l.OnMouseUp());

    public void OnMouseUpAsButton() => ForEach<ILuaMouseEvents>(l => l.OnMouseUpAsButton());

    public void OnApplicationFocus(bool hasFocus) => ForEach<ILuaApplicationEvents>(l => l.OnApplicationFocus(hasFocus));

    public void OnApplicationPause(bool paused) => ForEach<ILuaApplicationEvents>(l => l.OnApplicationPause(paused));

    private void ForEach<T>(Action<T> send) where T : class
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T listener and Behaviour { IsActiveAndEnabled: true })
            {
                send(listener);
            }
        }
    }
}
