/*
 * Gives out integer handles for particle colour and size templates through static calls that
 * forward to one shared instance, whose inherited map stores them.
 */
using Common.ParticleSystem;

namespace Gameplay.Common.ObjectMapper;

/// <summary>Handles for particle colour and size templates.</summary>
public sealed class ColorTemplateMapper : ObjectMapperBase<ColorTemplateMapper, ParticleColorSizeTemplate>
{
    protected override string NotFoundMessage => "ParticleColorSizeTemplate Not Found With Index => ";

    /// <summary>
    /// A null still takes an index, and looking it up later gives null without an error.
    /// </summary>
    public static int AddColorTemplateToGeneralMap(ParticleColorSizeTemplate? obj) => Instance.AddObject(obj);

    public static void RemoveColorTemplateFromGeneralMap(int index) => Instance.RemoveObject(index);

    public static ParticleColorSizeTemplate? GetColorTemplateByIndex(int index) => Instance.GetObject(index);

    public static void Clear() => Instance.ClearMap();
}
