namespace Embervale.Engine.Particles;

/// <summary>A number of particles emitted at once at <see cref="Time"/> into the cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public sealed class ParticleBurst
{
    public float Time;

    /// <summary>How many particles each repetition emits (a random pick when given as two numbers).</summary>
    public MinMaxCurve Count = new(30);

    public int Cycles = 1;

    public float Interval = 0.01f;

    /// <summary>The chance (0..1) that a repetition happens at all.</summary>
    public float Probability = 1f;
}
