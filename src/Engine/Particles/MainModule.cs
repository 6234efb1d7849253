namespace Embervale.Engine.Particles;

/// <summary>A particle system's cycle and the start values of each particle. Start values are read at the emitter's normalised cycle time.</summary>
public sealed class MainModule
{
    /// <summary>The cycle's length in seconds.</summary>
    public float Duration = 5f;

    /// <summary>Starts the cycle over when it ends; otherwise emission stops after one cycle.</summary>
    public bool Loop = true;

    /// <summary>Seconds after Play before the first emission.</summary>
    public float StartDelay;

    /// <summary>Seconds each particle lives.</summary>
    public MinMaxCurve StartLifetime = new(5f);

    /// <summary>Units per second along the shape's direction.</summary>
    public MinMaxCurve StartSpeed = new(5f);

    /// <summary>The quad's side in world units.</summary>
    public MinMaxCurve StartSize = new(1f);

    /// <summary>The quad's turn about the view direction, in degrees.</summary>
    public MinMaxCurve StartRotation = new(0f);

    public MinMaxGradient StartColor = new(Color.White);

    /// <summary>How much of the world's gravity (9.81 down) pulls the particles.</summary>
    public float GravityModifier;

    public SimulationSpace SimulationSpace = SimulationSpace.Local;

    /// <summary>How fast the system's clock runs (1 = real speed).</summary>
    public float SimulationSpeed = 1f;

    /// <summary>Runs on unscaled time, so the effect keeps moving while the game is paused.</summary>
    public bool UseUnscaledTime;

    /// <summary>Live particles at most; the quality level's particle budget lowers it further.</summary>
    public int MaxParticles = 1000;

    /// <summary>Starts playing when enabled.</summary>
    public bool PlayOnAwake = true;
}
