namespace Embervale.Engine.Particles;

/// <summary>Tints each particle by its age (0 at birth, 1 at death), on top of its start colour.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool Enabled;

    public MinMaxGradient Color = new(Engine.Color.White);
}
