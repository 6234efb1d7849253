namespace Common.ParticleSystem;

/// <summary>A named colour variant: the entries it applies, in order.</summary>
public sealed class ColorTemplate : ParticleTemplate
{
    public string name = string.Empty;

    public ColorData[] data = [];

    public override string Name => name;
}
