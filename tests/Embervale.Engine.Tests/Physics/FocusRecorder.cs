/*
 * Appends each focus and pause change to its own log, as "Focus True" or "Pause False".
 */
namespace Embervale.Engine.Tests.Physics;

public sealed class FocusRecorder : Behaviour, IApplicationFocusReceiver
{
    public List<string> Log { get; } = new();

    public void OnApplicationFocus(bool hasFocus) => Log.Add("Focus " + hasFocus);

    public void OnApplicationPause(bool paused) => Log.Add("Pause " + paused);
}
