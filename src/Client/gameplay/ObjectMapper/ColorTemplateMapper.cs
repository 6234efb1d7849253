using Embervale.Engine;

namespace Gameplay.Common.ObjectMapper;

/// <summary>Handles for particle colour and size templates, held as components until that component exists.</summary>
public sealed class ColorTemplateMapper : ObjectMapperBase<ColorTemplateMapper, Component>
{
    protected override string NotFoundMessage => "ParticleColorSizeTemplate Not Found With Index => ";

    public static int AddColorTemplateToGeneralMap(Component? obj) => Instance.AddObject(obj);

    public static void RemoveColorTemplateFromGeneralMap(int index) => Instance.RemoveObject(index);

    public static Component? GetColorTemplateByIndex(int index) => Instance.GetObject(index);

    public static void Clear() => Instance.ClearMap();
}
