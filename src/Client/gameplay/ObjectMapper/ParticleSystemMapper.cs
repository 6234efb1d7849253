/*
 * Turns particle systems into integer handles and back through one shared inherited map.
 */
using Embervale.Engine.Particles;

namespace Gameplay.Common.ObjectMapper;

/// <summary>Handles for particle systems.</summary>
public sealed class ParticleSystemMapper : ObjectMapperBase<ParticleSystemMapper, ParticleSystem>
{
    protected override string NotFoundMessage => "ParticleSystem Not Found With Index => ";

    public static int AddParticleSystemToGeneralMap(ParticleSystem? obj) => Instance.AddObject(obj);

    public static void RemoveParticleSystemFromGeneralMap(int index) => Instance.RemoveObject(index);

    /// <summary>
    /// A destroyed system still in the map gives null silently; an index already removed gives null
    /// too, but logs NotFoundMessage followed by the index.
    /// </summary>
    public static ParticleSystem? GetParticleSystemByIndex(int index) => Instance.GetObject(index);

    public static void Clear() => Instance.ClearMap();
}
