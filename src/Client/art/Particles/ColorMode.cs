namespace Common.ParticleSystem;

/// <summary>Which colour of a particle system a colour variant entry sets.</summary>
public enum ColorMode
{
    StartColor = 0,
    ColorOverLifeTime = 1,
    ColorBySpeed = 2,
}
