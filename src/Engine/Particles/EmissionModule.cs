namespace Embervale.Engine.Particles;

/// <summary>How many particles a system makes: a rate per second over the cycle, plus bursts.</summary>
public sealed class EmissionModule
{
    public bool Enabled = true;

    /// <summary>Particles per second, read at the normalised cycle time.</summary>
    public MinMaxCurve RateOverTime = new(10f);

    public ParticleBurst[] Bursts = [];
}
