using Embervale.Engine.Physics;

namespace Embervale.Engine.Tests.Physics;

/// <summary>Writes each trigger message it hears as "Enter A>B" (this object, the other collider's object) into a shared log.</summary>
public sealed class TriggerRecorder : Behaviour, ITriggerReceiver
{
    public List<string>? Log { get; set; }

    public Action<TriggerRecorder, string, Collider>? OnMessage { get; set; }

    public void OnTriggerEnter(Collider other) => Record("Enter", other);

    public void OnTriggerStay(Collider other) => Record("Stay", other);

    public void OnTriggerExit(Collider other) => Record("Exit", other);

    private void Record(string phase, Collider other)
    {
        Log?.Add($"{phase} {Name}>{other.SceneObject.Name}");
        OnMessage?.Invoke(this, phase, other);
    }
}
