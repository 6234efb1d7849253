namespace Gameplay.Common.ObjectMapper;

/// <summary>The five object maps together, as the restart clears them.</summary>
public static class ObjectMappers
{
    /// <summary>Empties every map and starts its handles again from zero.</summary>
    public static void ClearAll()
    {
        GameObjectMapper.Clear();
        ImageObjectMapper.Clear();
        TextObjectMapper.Clear();
        ParticleSystemMapper.Clear();
        ColorTemplateMapper.Clear();
    }
}
