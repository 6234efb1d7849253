/*
 * Declares the small UI widgets, interaction reporters, positioning helpers and screen transitions
 * to the export registry. Register passes the same registry to four private methods, one per
 * group, and each adds its types to it. The groups share no other state and return nothing, so a
 * new widget only needs an entry in the group it fits. Member names are plain strings and must
 * follow any rename in the C# classes.
 */
using UI.BI;
using UI.Components;

namespace LuaManager;

/// <summary>
/// The small widgets and helpers scripts configure: value bars, buttons, tabs, interaction reports, images that
/// load their sprites, positioning helpers and the screen transitions.
/// </summary>
internal sealed class UiWidgetsLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        RegisterValues(exports);
        RegisterButtons(exports);
        RegisterHelpers(exports);
        RegisterTransitions(exports);
    }

    /// <summary>
    /// Covers controls that hold or show a value: the progress bar with its two enums, the slider,
    /// the scrollbar and the search bar.
    /// </summary>
    private static void RegisterValues(LuaExportRegistry exports)
    {
        // The Text* formatters are static, so a script reads them from the class, not from a bar,
        // and can assign one to TextFunc. Because TextFunc is a writable property, a Lua function
        // can take the same place.
        exports.Class<UIProgressBarC>()
            .Methods("Refresh")
            .StaticMethods("TextNone", "TextPercent", "TextRange", "TextMax")
            .Properties("CanExceedMax", "Max", "Value", "BarImage", "Type", "TextType", "TextFunc", "BarText", "showMax")
            .Describe("a filled bar with optional text; TextFunc may be one of the class's Text* operations or a script function of the bar");
        // Gives scripts named values for the bar's Type and TextType settings, which would
        // otherwise have to be set without names.
        exports.Enum<ProgressbarCTypes>().Enum<ProgressbarCTextTypes>();
        exports.Class<UISlider>().Methods("InitValues", "SetIntegerOnly").Properties("Value", "onValueChanged");
        exports.Class<UIScrollbar>().Methods("SetNumberOfSteps", "SetInitialValue").Properties("onValueChanged");
        exports.Class<SearchBar>()
            .Methods("InitDropDown", "OnDropDownValueChanged", "GetText", "ResetInput", "OnValueChanged", "OnClickedToggleButton", "OnEndEditing",
                "OnSelect", "OnDeselect")
            .Properties("inputField", "searchWhileTypingDelay", "onSearchInputChange", "onSortChanged", "onModeChanged")
            .Describe("a search field and a sort dropdown; onSearchInputChange hears each distinct lower-cased text once");
    }

    private static void RegisterButtons(LuaExportRegistry exports)
    {
        // The pointer handlers are exported beside ForceEnd, so a script can begin or end a hold
        // itself as well as react through OnBegin, OnShoot and OnEnd.
        exports.Class<ButtonShooter>()
            .Methods("ForceEnd", "OnPointerDown", "OnPointerUp")
            .Properties("OnShoot", "OnBegin", "OnEnd", "shootOnFirstClick", "shootDelay", "shootSpeed")
            .Describe("repeats OnShoot while the button is held");
        exports.Class<TabController>().Methods("GetTabs", "IsTabOn", "GoToTab");
        // Registered without any members: the entry makes the type known to the registry but lists
        // nothing for scripts to call or set on it. BIBtnClick below is handled the same way.
        exports.Class<TabTextColorHelper>();
        exports.Class<BIUIInteractionBase>().Methods("SendEvent").Properties("uniqueName", "parameter");
        exports.Class<BIBtnClick>();
        exports.Class<BIToggleOn>().Properties("clickOnly", "trackToggleOnOnly", "appendToggleStatus");
    }

    private static void RegisterHelpers(LuaExportRegistry exports)
    {
        exports.Class<GameImage>()
            .Methods("TryLoadSprite", "LoadSprite", "SetColor", "SetColorAlpha", "UnloadSprite")
            .Describe("an image that loads its sprite by atlas and sprite name");
        // The lower padding is called paddingDown, not paddingBottom; scripts have to use the name
        // as it is listed here.
        exports.Class<InScreenRectTransform>()
            .Methods("AdjustPosition")
            .Properties("paddingLeft", "paddingRight", "paddingTop", "paddingDown", "parentRT", "targetRT", "canvasGroup")
            .Describe("keeps a popup rectangle inside its parent, less the paddings");
        exports.Class<UIFollowWorld>().Methods("StopFollow", "StartFollowTransform", "StartFollowPosition");
        // ScreenPosition and LocalPoint are read-only, so scripts can look at them but not assign
        // them.
        exports.Class<UIRectViewPort>().Methods("Convert").ReadOnly("ScreenPosition", "LocalPoint");
        exports.Class<UIGameObjectDragRotator>().Methods("ResetAngle", "OnDrag").Properties("sensitivity", "reversed", "resetWhenHid", "rotateTarget");
        exports.Class<UIGreyScaleHelper>().Methods("SetGreyOut", "SetGreyAmount");
    }

    private static void RegisterTransitions(LuaExportRegistry exports)
    {
        // Animate is listed here and again on each concrete transition below, so every one of
        // those entries names it explicitly. A new transition should follow the same pattern,
        // adding only its own extras, as the slide transition does with Origin.
        exports.Class<UITransitionBase>()
            .Methods("Animate")
            .Describe("Animate(rectTransform, onFinished) plays the transition on the rectangle and calls onFinished at its end");
        exports.Class<AnimationScreenTransition>().Methods("Animate", "PlaySoundEffect").ReadOnly("Animator");
        exports.Class<ScaleScreenTransition>().Methods("Animate");
        exports.Class<SimpleFadeTransition>().Methods("Animate");
        exports.Class<SlideScreenTransition>().Methods("Animate").Properties("Origin");
        exports.Enum<SlidePosition>();
    }
}
