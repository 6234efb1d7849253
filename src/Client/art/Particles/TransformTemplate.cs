namespace Common.ParticleSystem;

/// <summary>A named size variant: the entries it applies, in order.</summary>
public sealed class TransformTemplate : ParticleTemplate
{
    public string name = string.Empty;

    public SizeData[] data = [];

    public override string Name => name;
}
