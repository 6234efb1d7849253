namespace Embervale.Engine.Physics;

/// <summary>A trigger and a collider inside it, and which of the two heard the enter (only they hear the exit).</summary>
internal sealed class TriggerPair
{
    public TriggerPair(Collider a, Collider b)
    {
        A = a;
        B = b;
    }

    public Collider A { get; }

    public Collider B { get; }

    public bool AHeardEnter { get; set; }

    public bool BHeardEnter { get; set; }
}
