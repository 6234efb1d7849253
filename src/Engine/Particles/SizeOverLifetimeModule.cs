namespace Embervale.Engine.Particles;

/// <summary>Scales each particle's start size by its age (0 at birth, 1 at death).</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled;

    public MinMaxCurve Size = new(1f);
}
