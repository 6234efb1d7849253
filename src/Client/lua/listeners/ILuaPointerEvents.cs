namespace LuaManager;

/// <summary>UI pointer events with the event record, as the UI event system delivers them.</summary>
public interface ILuaPointerEvents
{
    void OnPointerClick(object eventData);

    void OnPointerDown(object eventData);

    void OnPointerUp(object eventData);
}
