using Embervale.Engine.Cameras;

namespace Embervale.Engine.Tests.Cameras;

/// <summary>Axis values set by the test, by name; unknown names read 0.</summary>
public sealed class StubAxisProvider : IAxisInputProvider
{
    public Dictionary<string, float> Values { get; } = new();

    public List<string> Reads { get; } = new();

    public float GetAxis(string axisName)
    {
        Reads.Add(axisName);
        return Values.TryGetValue(axisName, out var value) ? value : 0f;
    }
}
