using Embervale.Engine;

namespace Gameplay.Common.ObjectMapper;

/// <summary>Handles for particle systems. The engine has no particle component of its own yet, so any component is held.</summary>
public sealed class ParticleSystemMapper : ObjectMapperBase<ParticleSystemMapper, Component>
{
    protected override string NotFoundMessage => "ParticleSystem Not Found With Index => ";

    public static int AddParticleSystemToGeneralMap(Component? obj) => Instance.AddObject(obj);

    public static void RemoveParticleSystemFromGeneralMap(int index) => Instance.RemoveObject(index);

    public static Component? GetParticleSystemByIndex(int index) => Instance.GetObject(index);

    public static void Clear() => Instance.ClearMap();
}
