/*
 * Checks the Lua exports of the scrolling lists, the snap view, the column scroller and the
 * spinner. A theory compares each class's exported names with a written list, and the facts then
 * drive real widgets from Lua and read the outcome back from both sides. Widget connects the two:
 * it creates a component on a new scene object, publishes it as a Lua global and returns the same
 * object to the test. The last theory confirms that members left off the lists fail with a message
 * naming them.
 */
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using UI.Components;
using static Embervale.Client.Tests.LuaExports.ExportedMembers;

namespace Embervale.Client.Tests.LuaExports;

public sealed class UiListsLuaExportTests : IDisposable
{
    /// <summary>
    /// Shared by the CustomLoopScroll and CustomLoopScrollMulti rows, so both classes must offer
    /// the same operations. Exporting a new one on only one of them means giving that class its own
    /// list.
    /// </summary>
    private const string LoopScrollOperations =
        "Initialize Clear Refresh GetObject ReturnObject ProvideData ScrollToCell GetFirstItem GetLastItem SetNormalizedPosition";

    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The global's name also becomes the scene object's name. Scripts and the test hold the same
    /// component, so a change made on one side can be asserted on the other.
    /// </summary>
    private T Widget<T>(string global) where T : Component, new()
    {
        var widget = new SceneObject(global).AddComponent<T>();
        // The push has to come directly before SetGlobal, which names the value left on top of the
        // Lua stack.
        _lua.Env.Bridge.PushAny(_lua.Env.State.Handle, widget);
        _lua.Env.State.SetGlobal(global);
        return widget;
    }

    /// <summary>
    /// Every row is one class and one kind of member, with names separated by spaces. Read-only
    /// properties such as NumberOfPanels or TotalColumns appear under Properties as well as under
    /// ReadOnly, so a change of access alters the second row but not the first.
    /// </summary>
    [Theory]
    [InlineData("CustomLoopedScrollSnap", Operations,
        "OnPointerDown OnPointerUp OnBeginDrag OnDrag OnEndDrag GoToPanel GoToPreviousPanel GoToNextPanel AddToFront AddToBack Initialize Refresh " +
        "ProvideData SelectData GoToData Clear")]
    [InlineData("CustomLoopedScrollSnap", Properties,
        "Content Viewport CurrentPanel TargetPanel NearestPanel Toggles NumberOfPanels movementType movementAxis automaticallyLayout sizeControl " +
        "size automaticLayoutSpacing leftMargin rightMargin topMargin bottomMargin startingPanel minimumSwipeSpeed previousButton nextButton " +
        "snapTarget snappingSpeed thresholdSnappingSpeed hardSnap useUnscaledTime transitionEffects")]
    [InlineData("CustomLoopedScrollSnap", ReadOnly, "Content Viewport NumberOfPanels")]
    [InlineData("CustomLoopScroll", Operations, LoopScrollOperations)]
    [InlineData("CustomLoopScroll", Properties, "Items Controller")]
    [InlineData("CustomLoopScroll", ReadOnly, "Items Controller")]
    [InlineData("CustomLoopScrollMulti", Operations, LoopScrollOperations)]
    [InlineData("CustomLoopScrollMulti", ReadOnly, "Items Controller")]
    [InlineData("UIScrollDummyItem", Operations, "Setup SetPadding Refresh AddItem RemoveItem")]
    [InlineData("UIScrollDummyItem", Properties, "Data Visible ItemLuaTable HasItem")]
    [InlineData("UIScrollDummyItem", ReadOnly, "Data Visible ItemLuaTable HasItem")]
    [InlineData("UI.Components.UIScroller", Operations,
        "Init ResetToLeftMost UpdateLoopableScroller MoveLeft MoveLeftAll MoveRight MoveRightAll MoveToColumn AddContent RemoveAllContent " +
        "GetContentCount GetContent")]
    [InlineData("UI.Components.UIScroller", Properties, "TotalColumns onMoveComplete")]
    [InlineData("UI.Components.UIScroller", ReadOnly, "TotalColumns")]
    [InlineData("UI.Components.Spinner", Operations,
        "Plus Minus OnMinusClick OnPlusClick OnPlusButtonDown OnPlusButtonUp OnMinusButtonDown OnMinusButtonUp")]
    [InlineData("UI.Components.Spinner", Properties,
        "Min Max Step Value FasterStep HoldButton PlusButton MinusButton HoldStartDelay HoldChangeDelay onValueChangeInt onEndEditInt onPlusClick " +
        "onMinusClick")]
    [InlineData("UI.Components.Spinner", ReadOnly, "")]
    [InlineData("UI.Components.Spinner", ClassOperations, "")]
    [InlineData("Engine.UI.UIEvent", Operations, "AddListener RemoveListener RemoveAllListeners Invoke")]
    [InlineData("Engine.UI.UIEvent<T>", Operations, "AddListener RemoveListener RemoveAllListeners Invoke")]
    public void ExactlyTheListedMembersAreOffered(string path, string kind, string listed) => AssertExactly(path, kind, listed);

    [Fact]
    public void ASpinnerStepsWithinItsBoundsAndTellsAScriptListenerUntilItIsRemoved()
    {
        var spinner = Widget<Spinner>("s");
        // The function is kept in the local listen because RemoveListener must be given the same
        // function that AddListener received. The counters are globals so that the later Eval
        // calls can read them.
        _lua.Run("""
            s.Max = 10
            s.Step = 2
            clicks = 0
            local function listen() clicks = clicks + 1 end
            s.onPlusClick:AddListener(listen)
            s:Plus(3)
            s:OnPlusClick()
            s:Plus(5)
            afterPlus = s.Value
            s.onPlusClick:RemoveListener(listen)
            s:OnPlusClick()
            s:Minus(1)
            """);
        // Plus(5) with a step of 2 asks for far more than the maximum and stops at 10. Whole Lua
        // numbers arrive from Eval as long, hence the L suffix.
        Assert.Equal(10L, _lua.Eval("afterPlus"));
        // Minus(1) takes 10 down to 8, which shows that the argument counts steps of 2 and not
        // single units.
        Assert.Equal(8, spinner.Value);
        // The listener ran once in all, although Plus was called twice while it was attached and
        // OnPlusClick was called again after its removal.
        Assert.Equal(1L, _lua.Eval("clicks"));
    }

    [Fact]
    public void AColumnScrollerCountsItsContentAndKeepsItsColumnCountToItself()
    {
        var scroller = Widget<UIScroller>("sc");
        var content = new SceneObject("Content", rectTransform: true).RectTransform!;
        // The content target is set from C# before the script adds anything to the scroller.
        scroller.targetTransform = content;
        // GetContent is called twice and compared within Lua, so the two results must be equal as
        // script values, not merely on the C# side. The start value -1 for moved tells a listener
        // that never ran from one that received a column.
        _lua.Run("""
            sc:AddContent(Engine.SceneObject('A'))
            sc:AddContent(Engine.SceneObject('B'))
            count = sc:GetContentCount()
            same = sc:GetContent() == sc:GetContent()
            moved = -1
            sc.onMoveComplete:AddListener(function(column) moved = column end)
            """);
        Assert.Equal(2L, _lua.Eval("count"));
        Assert.Equal(true, _lua.Eval("same"));
        // The event is raised from C# to show that a listener added by a script hears host code,
        // with the column passed through as its argument.
        scroller.onMoveComplete.Invoke(3);
        Assert.Equal(3L, _lua.Eval("moved"));
        Assert.Contains("read-only", _lua.Fails("sc.TotalColumns = 4"));
    }

    [Fact]
    public void ASnapViewTakesItsSettingsFromAScript()
    {
        var snap = Widget<CustomLoopedScrollSnap>("snap");
        // This covers three conversions on assignment: nested enum values, a whole Lua number into
        // a float field, and a boolean.
        _lua.Run("""
            snap.movementAxis = CustomLoopedScrollSnap.MovementAxis.Vertical
            snap.snapTarget = CustomLoopedScrollSnap.SnapTarget.Nearest
            snap.snappingSpeed = 4
            snap.hardSnap = false
            """);
        Assert.Equal(CustomLoopedScrollSnap.MovementAxis.Vertical, snap.movementAxis);
        Assert.Equal(CustomLoopedScrollSnap.SnapTarget.Nearest, snap.snapTarget);
        Assert.Equal(4f, snap.snappingSpeed);
        Assert.False(snap.hardSnap);
    }

    [Fact]
    public void AnEmptyRecyclingListAnswersWithoutACell()
    {
        Widget<CustomLoopScroll>("list");
        Widget<CustomLoopScrollMulti>("multi");
        Widget<UIScrollDummyItem>("dummy");
        // No data was supplied and Initialize was never called, so these reads must cope with a
        // list that has no cells. Both scroll variants answer -1 for "no item" rather than raising
        // an error.
        _lua.Run("""
            first = list:GetFirstItem()
            last = multi:GetLastItem()
            hasItem = dummy.HasItem
            visible = dummy.Visible
            """);
        Assert.Equal(-1L, _lua.Eval("first"));
        Assert.Equal(-1L, _lua.Eval("last"));
        Assert.Equal(false, _lua.Eval("hasItem"));
        Assert.Equal(false, _lua.Eval("visible"));
    }

    /// <summary>
    /// The chunks mix reads of unexported members with writes to read-only properties. For
    /// dummy.HasItem only the word "read-only" is checked.
    /// </summary>
    [Theory]
    [InlineData("return snap.dragging", "'dragging' is not a member of CustomLoopedScrollSnap")]
    [InlineData("return snap.scrollRect", "'scrollRect' is not a member of CustomLoopedScrollSnap")]
    [InlineData("snap.NumberOfPanels = 3", "property 'NumberOfPanels' of CustomLoopedScrollSnap is read-only")]
    [InlineData("return list.poolRoot", "'poolRoot' is not a member of CustomLoopScroll")]
    [InlineData("return list.WorldPositionStay", "'WorldPositionStay' is not a member of CustomLoopScroll")]
    [InlineData("dummy.HasItem = true", "read-only")]
    [InlineData("return dummy.paddingX", "'paddingX' is not a member of UIScrollDummyItem")]
    [InlineData("return sc.curColumn", "'curColumn' is not a member of UI.Components.UIScroller")]
    [InlineData("return s.inputField", "'inputField' is not a member of UI.Components.Spinner")]
    [InlineData("return s.IsHolding", "'IsHolding' is not a member of UI.Components.Spinner")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        // All five globals are created for every case, since a chunk may name any of them. Without
        // its global, a chunk would fail on indexing nil and the message would not match.
        Widget<CustomLoopedScrollSnap>("snap");
        Widget<CustomLoopScroll>("list");
        Widget<UIScrollDummyItem>("dummy");
        Widget<UIScroller>("sc");
        Widget<Spinner>("s");
        Assert.Contains(message, _lua.Fails(chunk));
    }
}
