using Embervale.Engine;
using Localization;
using Managers;

namespace LuaManager;

/// <summary>The text table and the language choice, as scripts reach them.</summary>
internal sealed class LocalizationLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        exports.Class<LocalizationManager>().StaticReadOnly("Instance")
            .Methods("LoadBuildInData", "LoadBundleData", "Cleanup", "GetLocalizedText", "GetCurrentLanguage", "GetCurrentLanguageCode",
                "ChangeCurrentLanguage", "GetSupportedLanguages")
            .ReadOnly("LanguageSetting");
        // The setting is content: scripts read it, the content layer replaces it.
        exports.Class<LanguageSetting>().ReadOnly("defaultLanguage", "supportedLanguages").Methods("GetSupportedLanguage");
        exports.Class<LocalizedFont>();
        // Languages cross as integers; scripts name them through this table.
        exports.Enum<SystemLanguage>("Engine.SystemLanguage");
    }
}
