namespace LuaManager;

/// <summary>Pointer events on an object's collider, as the input layer reports them.</summary>
public interface ILuaMouseEvents
{
    void OnMouseDown();

    void OnMouseUp();

    void OnMouseEnter();

    void OnMouseExit();

    void OnMouseDrag();

    void OnMouseUpAsButton();
}
