namespace Embervale.Engine;

/// <summary>Implemented by components that want to know when the application gains or loses focus, or pauses.</summary>
public interface IApplicationFocusReceiver
{
    void OnApplicationFocus(bool hasFocus)
    {
    }

    void OnApplicationPause(bool paused)
    {
    }
}
