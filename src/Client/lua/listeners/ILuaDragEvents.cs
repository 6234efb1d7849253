namespace LuaManager;

/// <summary>UI drag events (begin, each movement, end, drop, scroll) with the event record.</summary>
public interface ILuaDragEvents
{
    void OnBeginDrag(object eventData);

    void OnDrag(object eventData);

    void OnEndDrag(object eventData);
}
