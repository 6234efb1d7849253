using Embervale.Engine;
using Embervale.Engine.UI;
using LuaManager;

namespace Common;

/// <summary>The scene-object and UI helpers, offered to the scripts as operations of the objects they extend.</summary>
internal sealed class CommonLuaExports : ILuaExportList
{
    private static readonly string[] LuaComponentHelpers =
    [
        "ReloadLuaComponent", "GetLuaComponent", "GetAnyLuaComponent", "GetLuaComponentInChildren", "GetLuaComponentInParent",
        "GetAllLuaComponentInChildren", "AddLuaComponent",
    ];

    public void Register(LuaExportRegistry exports)
    {
        exports.Class<SceneObject>("Engine.SceneObject").Extensions(typeof(GameObjectExtensions), LuaComponentHelpers);
        exports.Class<Transform>("Engine.Transform").Extensions(typeof(GameObjectExtensions), LuaComponentHelpers);
        exports.Class<RectTransform>("Engine.RectTransform")
            .Extensions(typeof(RectTransformExtension), "SetWidth", "SetHeight", "SetSizeDelta", "SetLeft", "SetRight", "SetTop", "SetBottom");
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
        exports.Class<GameUtils>().StaticReadOnly("Instance")
            .StaticMethods("ShowSystemInfo", "ConvertBytesToMegabytes", "ConvertMegabytesToBytes", "GetSystemOrPreferredLanguage",
                "SetPreferredLanguage", "RemoveWhitespace", "GetBuildTarget");
        exports.Class(typeof(MLFExtension)).StaticMethods("ConvertObjectsToStrings", "GetUnixTimeSec");
        exports.Class<CoroutineHelper>().StaticReadOnly("Instance").Methods("WaitForEndOfFrame");
    }
}
