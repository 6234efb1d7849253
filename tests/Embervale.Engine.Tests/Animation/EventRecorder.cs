namespace Embervale.Engine.Tests.Animation;

/// <summary>A behaviour that records the clip events and timeline signals sent to it by method name.</summary>
public sealed class EventRecorder : Behaviour
{
    public List<string> Calls { get; } = new();

    public void Footstep(string side) => Calls.Add("Footstep:" + side);

    public void Hit() => Calls.Add("Hit");

    public void Timeline_Run() => Calls.Add("Run");
}
