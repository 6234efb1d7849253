/*
 * Lists the static methods of the five object mappers for the script side, so that scripts can
 * add, look up, remove and clear host objects by integer handle. Register makes one chained entry
 * per mapper on the registry it is given.
 */
using Gameplay.Common.ObjectMapper;

namespace LuaManager;

/// <summary>The object maps offered to scripts: numbers in, objects out.</summary>
internal sealed class ObjectMapperLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        // Method names are plain strings that the compiler does not check against the mapper, so a
        // rename there must be repeated here.
        exports.Class<GameObjectMapper>()
            .StaticMethods("Clear", "ProfileMap", "AddObjectToGeneralMap", "RemoveObjectFromGeneralMap", "GetObjectByIndex", "AddTransformToGeneralMap")
            .Describe("handles for scene objects");
        exports.Class<ImageObjectMapper>()
            .StaticMethods("Clear", "AddImageToGeneralMap", "RemoveImageFromGeneralMap", "GetImageByIndex")
            .Describe("handles for UI images");
        exports.Class<TextObjectMapper>()
            .StaticMethods("Clear", "AddTextToGeneralMap", "RemoveTextFromGeneralMap", "GetTextByIndex")
            .Describe("handles for UI texts");
        exports.Class<ParticleSystemMapper>()
            .StaticMethods("Clear", "AddParticleSystemToGeneralMap", "RemoveParticleSystemFromGeneralMap", "GetParticleSystemByIndex")
            .Describe("handles for particle systems");
        exports.Class<ColorTemplateMapper>()
            .StaticMethods("Clear", "AddColorTemplateToGeneralMap", "RemoveColorTemplateFromGeneralMap", "GetColorTemplateByIndex")
            .Describe("handles for particle colour and size templates");
    }
}
