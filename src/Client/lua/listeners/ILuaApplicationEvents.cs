namespace LuaManager;

/// <summary>Application focus and pause, as the platform layer reports them to every object that listens.</summary>
public interface ILuaApplicationEvents
{
    void OnApplicationFocus(bool hasFocus);

    void OnApplicationPause(bool paused);
}
