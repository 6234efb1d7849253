namespace Embervale.Engine;

/// <summary>Waits for an amount of scaled (game) time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
