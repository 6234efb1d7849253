/*
 * Relays pointer events on a collider to Lua under their own method names; CallLua skips disabled
 * or destroyed behaviours but does not wait for a start.
 */
namespace LuaManager;

/// <summary>Forwards pointer events on the object's collider.</summary>
public sealed class OnMouseListenerListener : LuaBehaviourMessageListener, ILuaMouseEvents
{
    public void OnMouseDown() => CallLua("OnMouseDown");

    public void OnMouseUp() => CallLua("OnMouseUp");

    public void OnMouseEnter() => CallLua("OnMouseEnter");

    public void OnMouseExit() => CallLua("OnMouseExit");

    public void OnMouseDrag() => CallLua("OnMouseDrag");

    public void OnMouseUpAsButton() => CallLua("OnMouseUpAsButton");
}
