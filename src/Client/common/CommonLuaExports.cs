/*
 * Registers UI controls, static helpers and the coroutine helper with the script export registry,
 * one chained call per type, pairing a control with the static class that holds its extension
 * methods where it has one.
 */
using Embervale.Engine;
using Embervale.Engine.UI;
using LuaManager;

namespace Common;

/// <summary>The scene-object and UI helpers, offered to the scripts as operations of the objects they extend.</summary>
internal sealed class CommonLuaExports : ILuaExportList
{
    /// <summary>
    /// Members are named by plain strings that the compiler does not check against the types, so
    /// renaming a helper such as RemoveAllListener in ButtonExtension means changing its string
    /// here too.
    /// </summary>
    public void Register(LuaExportRegistry exports)
    {
        // Scene objects, transforms and rect transforms are listed, with these helpers, by the engine's export list.
        exports.Class<Button>("Engine.UI.Button")
            .Properties("Interactable")
            .Extensions(typeof(ButtonExtension), "AddOnClickListener", "RemoveOnClickListener", "RemoveAllListener");
        exports.Class<Toggle>("Engine.UI.Toggle")
            .Properties("IsOn", "Interactable")
            .Methods("SetIsOnWithoutNotify")
            .Extensions(typeof(ToggleExtension), "AddOnValueChangedListener", "RemoveOnValueChangedListener", "RemoveAllListener");
        exports.Class<Slider>("Engine.UI.Slider")
            .Properties("Value", "MinValue", "MaxValue", "Interactable")
            .Methods("SetValueWithoutNotify")
            .Extensions(typeof(SliderListeners), "AddOnValueChangedListener", "RemoveOnValueChangedListener");
        exports.Class<Text>("Engine.UI.Text").Properties("Value", "FontSize", "Color");
        exports.Class<Image>("Engine.UI.Image").Properties("FillAmount", "Color").Extensions(typeof(MLFExtension), "SetAlpha");
        exports.Class<RawImage>("Engine.UI.RawImage").Properties("Texture", "Color");
        exports.Class<GameUtils>().StaticReadOnly("Instance")
            .StaticMethods("MD5Hash", "AddSign", "ShowSystemInfo", "ConvertBytesToMegabytes", "ConvertMegabytesToBytes", "GetSystemOrPreferredLanguage",
                "SetPreferredLanguage", "RemoveWhitespace", "GetBuildTarget");
        // Passed as a typeof because C# does not accept a static class as a type argument, so the
        // generic form used for the other types would not compile.
        exports.Class(typeof(MLFExtension)).StaticMethods("ConvertObjectsToStrings", "GetUnixTimeSec");
        // WaitForEndOfFrame is an instance method, so scripts reach it through the Instance
        // property exported beside it.
        exports.Class<CoroutineHelper>().StaticReadOnly("Instance").Methods("WaitForEndOfFrame");
    }
}
