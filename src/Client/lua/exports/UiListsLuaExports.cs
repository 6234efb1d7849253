/*
 * Declares the scrolling widgets, the number spinner and the UI event types to the export
 * registry. Register goes widget by widget, splitting members into methods, read-only state and
 * writable settings, and adds the enums that belong to the snap view. The two recycling lists
 * share one table of operation names. The event types come last; the widgets' on... members are
 * how scripts get hold of events to listen to.
 */
using Embervale.Engine.UI;
using UI.Components;

namespace LuaManager;

/// <summary>
/// The scrolling widgets scripts fill and steer: the paged snap view, the recycling lists, the placeholder item,
/// the column scroller and the number spinner, with the UI events they raise.
/// </summary>
internal sealed class UiListsLuaExports : ILuaExportList
{
    /// <summary>
    /// Shared by the single-template and multi-template lists, so a name added here is exported for
    /// both and has to exist on both classes. An operation that only one of them has belongs in
    /// that class's own Methods call.
    /// </summary>
    private static readonly string[] LoopScrollOperations =
        ["Initialize", "Clear", "Refresh", "GetObject", "ReturnObject", "ProvideData", "ScrollToCell", "GetFirstItem", "GetLastItem", "SetNormalizedPosition"];

    public void Register(LuaExportRegistry exports)
    {
        // Content, Viewport and NumberOfPanels can be read but not replaced by scripts; the
        // layout, swipe and snapping settings are writable. The pointer and drag handlers are
        // exported as methods, so a script can forward input to the view.
        exports.Class<CustomLoopedScrollSnap>()
            .Methods("OnPointerDown", "OnPointerUp", "OnBeginDrag", "OnDrag", "OnEndDrag", "GoToPanel", "GoToPreviousPanel", "GoToNextPanel",
                "AddToFront", "AddToBack", "Initialize", "Refresh", "ProvideData", "SelectData", "GoToData", "Clear")
            .ReadOnly("Content", "Viewport", "NumberOfPanels")
            .Properties("CurrentPanel", "TargetPanel", "NearestPanel", "Toggles", "movementType", "movementAxis", "automaticallyLayout", "sizeControl",
                "size", "automaticLayoutSpacing", "leftMargin", "rightMargin", "topMargin", "bottomMargin", "startingPanel", "minimumSwipeSpeed",
                "previousButton", "nextButton", "snapTarget", "snappingSpeed", "thresholdSnappingSpeed", "hardSnap", "useUnscaledTime",
                "transitionEffects")
            .Describe("a looping paged view over data: Initialize(template, table), Refresh(count); the table's ProvideData(item, index) fills a panel");
        // These enums are nested in the snap view class and give scripts named values for its
        // movement, size and snap settings. Enum calls chain, so one statement registers all four.
        exports.Enum<CustomLoopedScrollSnap.MovementType>().Enum<CustomLoopedScrollSnap.MovementAxis>()
            .Enum<CustomLoopedScrollSnap.SizeControl>().Enum<CustomLoopedScrollSnap.SnapTarget>();

        exports.Class<CustomLoopScroll>()
            .Methods(LoopScrollOperations)
            .ReadOnly("Items", "Controller")
            .Describe("a recycling list of one cell template; Items maps each live cell to its Lua table");
        exports.Class<CustomLoopScrollMulti>()
            .Methods(LoopScrollOperations)
            .ReadOnly("Items", "Controller")
            .Describe("a recycling list of several cell templates, the table choosing each cell's kind");
        // Data, Visible and ItemLuaTable are read-only: a script supplies content through Setup,
        // AddItem and RemoveItem rather than by assignment.
        exports.Class<UIScrollDummyItem>()
            .Methods("Setup", "SetPadding", "Refresh", "AddItem", "RemoveItem")
            .ReadOnly("Data", "Visible", "ItemLuaTable", "HasItem")
            .Describe("a placeholder in a scroll view that tells the script when it scrolls into or out of sight");

        exports.Class<UIScroller>()
            .Methods("Init", "ResetToLeftMost", "UpdateLoopableScroller", "MoveLeft", "MoveLeftAll", "MoveRight", "MoveRightAll", "MoveToColumn",
                "AddContent", "RemoveAllContent", "GetContentCount", "GetContent")
            .ReadOnly("TotalColumns")
            .Properties("onMoveComplete")
            .Describe("moves a grid sideways by whole columns; onMoveComplete hears the column reached");
        // The limits and the value are all writable. With Min 0 and Max 10, assigning 15 to Value
        // is clamped to 10.
        exports.Class<Spinner>()
            .Methods("Plus", "Minus", "OnMinusClick", "OnPlusClick", "OnPlusButtonDown", "OnPlusButtonUp", "OnMinusButtonDown", "OnMinusButtonUp")
            .Properties("Min", "Max", "Step", "Value", "FasterStep", "HoldButton", "PlusButton", "MinusButton", "HoldStartDelay", "HoldChangeDelay",
                "onValueChangeInt", "onEndEditInt", "onPlusClick", "onMinusClick")
            .Describe("a whole number between Min and Max stepped by buttons (held buttons repeat); Value is clamped");

        // The widgets' events: scripts listen with AddListener(function) and stop with RemoveListener(the same function).
        exports.Class<UIEvent>("Engine.UI.UIEvent")
            .Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke")
            .ReadOnly("RuntimeListenerCount");
        // The empty angle brackets name the open generic type, which cannot be a type argument, so
        // it goes through typeof. One entry thus stands for the event family instead of one per
        // payload type. Its member list repeats that of the plain UIEvent above, so a change to
        // one usually belongs in the other.
        exports.Class(typeof(UIEvent<>), "Engine.UI.UIEvent<T>")
            .Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke")
            .ReadOnly("RuntimeListenerCount");
    }
}
