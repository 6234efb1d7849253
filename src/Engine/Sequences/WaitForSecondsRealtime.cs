namespace Embervale.Engine;

/// <summary>Waits for an amount of real time, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
