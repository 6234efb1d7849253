using Embervale.Engine;

namespace Embervale.Client.Tests.UI;

/// <summary>A target for configured listeners: records the calls it gets.</summary>
public sealed class CallRecorder : Behaviour
{
    public readonly List<string> calls = new();

    public void Hit() => calls.Add("hit");
}
