namespace LuaManager;

/// <summary>Trigger contacts, as the physics layer reports them to the objects involved.</summary>
public interface ILuaTriggerEvents
{
    void OnTriggerEnter(object other);

    void OnTriggerExit(object other);
}
