namespace Embervale.Engine.Particles;

/// <summary>How particle quads mix with what is behind them.</summary>
public enum ParticleBlendMode
{
    /// <summary>Covers by the colour's alpha.</summary>
    Alpha,

    /// <summary>Adds light (fire, sparks, glows).</summary>
    Additive,
}
