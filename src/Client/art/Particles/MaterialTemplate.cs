namespace Common.ParticleSystem;

/// <summary>A named material variant: the entries it applies, in order.</summary>
public sealed class MaterialTemplate : ParticleTemplate
{
    public string name = string.Empty;

    public MaterialData[] data = [];

    public override string Name => name;
}
