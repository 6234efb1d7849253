/*
 * Checks the Lua exports of the general UI widgets: progress bar, search bar, tabs, images,
 * transitions and the components that report interactions. As a first step a theory compares
 * exported names with written lists, class by class. The facts then set up a widget in C#, drive
 * it from a script and assert on the C# object or on Lua globals. Widget and Global publish host
 * objects to Lua under a chosen name, and that name must match the one used in the chunk. A
 * closing theory checks that unlisted members stay unreachable.
 */
using Embervale.Client.Core;
using Embervale.Client.Tests.LuaBridge;
using Embervale.Client.Tests.UI;
using Embervale.Engine;
using Embervale.Engine.UI;
using UI.BI;
using UI.Components;
using static Embervale.Client.Tests.LuaExports.ExportedMembers;

namespace Embervale.Client.Tests.LuaExports;

public sealed class UiWidgetsLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Pass rectTransform: true for a widget that should sit on an object with a RectTransform, as
    /// the image and viewport cases do.
    /// </summary>
    private T Widget<T>(string global, bool rectTransform = false) where T : Component, new()
    {
        var widget = new SceneObject(global, rectTransform).AddComponent<T>();
        Global(global, widget);
        return widget;
    }

    /// <summary>
    /// Separate from Widget so that objects which are not new components, such as the transition's
    /// target, can be published too. The value is pushed first, and SetGlobal then names what is on
    /// top of the stack.
    /// </summary>
    private void Global(string name, object value)
    {
        _lua.Env.Bridge.PushAny(_lua.Env.State.Handle, value);
        _lua.Env.State.SetGlobal(name);
    }

    /// <summary>
    /// Each class is listed with its own members only. BIBtnClick's rows do not name SendEvent,
    /// uniqueName or parameter, which stand under BIUIInteractionBase, yet scripts can use them on
    /// a BIBtnClick. Moving an export between a base and a derived class therefore changes these
    /// rows even if scripts notice nothing.
    /// </summary>
    [Theory]
    [InlineData("UI.Components.UIProgressBarC", Operations, "Refresh")]
    [InlineData("UI.Components.UIProgressBarC", ClassOperations, "TextNone TextPercent TextRange TextMax")]
    [InlineData("UI.Components.UIProgressBarC", Properties, "CanExceedMax Max Value BarImage Type TextType TextFunc BarText showMax")]
    [InlineData("UI.Components.UIProgressBarC", ReadOnly, "")]
    [InlineData("UI.Components.UISlider", Operations, "InitValues SetIntegerOnly")]
    [InlineData("UI.Components.UISlider", Properties, "Value onValueChanged")]
    [InlineData("UI.Components.UIScrollbar", Operations, "SetNumberOfSteps SetInitialValue")]
    [InlineData("UI.Components.UIScrollbar", Properties, "onValueChanged")]
    [InlineData("UI.Components.SearchBar", Operations,
        "InitDropDown OnDropDownValueChanged GetText ResetInput OnValueChanged OnClickedToggleButton OnEndEditing OnSelect OnDeselect")]
    [InlineData("UI.Components.SearchBar", Properties, "inputField searchWhileTypingDelay onSearchInputChange onSortChanged onModeChanged")]
    [InlineData("UI.Components.ButtonShooter", Operations, "ForceEnd OnPointerDown OnPointerUp")]
    [InlineData("UI.Components.ButtonShooter", Properties, "OnShoot OnBegin OnEnd shootOnFirstClick shootDelay shootSpeed")]
    [InlineData("UI.Components.TabController", Operations, "GetTabs IsTabOn GoToTab")]
    [InlineData("UI.Components.TabController", Properties, "")]
    [InlineData("UI.Components.TabTextColorHelper", Operations, "")]
    [InlineData("UI.Components.TabTextColorHelper", Properties, "")]
    [InlineData("UI.BI.BIUIInteractionBase", Operations, "SendEvent")]
    [InlineData("UI.BI.BIUIInteractionBase", Properties, "uniqueName parameter")]
    [InlineData("UI.BI.BIBtnClick", Operations, "")]
    [InlineData("UI.BI.BIBtnClick", Properties, "")]
    [InlineData("UI.BI.BIToggleOn", Operations, "")]
    [InlineData("UI.BI.BIToggleOn", Properties, "clickOnly trackToggleOnOnly appendToggleStatus")]
    [InlineData("GameImage", Operations, "TryLoadSprite LoadSprite SetColor SetColorAlpha UnloadSprite")]
    [InlineData("GameImage", Properties, "")]
    [InlineData("InScreenRectTransform", Operations, "AdjustPosition")]
    [InlineData("InScreenRectTransform", Properties, "paddingLeft paddingRight paddingTop paddingDown parentRT targetRT canvasGroup")]
    [InlineData("UI.Components.UIFollowWorld", Operations, "StopFollow StartFollowTransform StartFollowPosition")]
    [InlineData("UI.Components.UIFollowWorld", Properties, "")]
    [InlineData("UI.Components.UIRectViewPort", Operations, "Convert")]
    [InlineData("UI.Components.UIRectViewPort", Properties, "ScreenPosition LocalPoint")]
    [InlineData("UI.Components.UIRectViewPort", ReadOnly, "ScreenPosition LocalPoint")]
    [InlineData("UIGameObjectDragRotator", Operations, "ResetAngle OnDrag")]
    [InlineData("UIGameObjectDragRotator", Properties, "sensitivity reversed resetWhenHid rotateTarget")]
    [InlineData("UIGreyScaleHelper", Operations, "SetGreyOut SetGreyAmount")]
    [InlineData("UIGreyScaleHelper", Properties, "")]
    [InlineData("UITransitionBase", Operations, "Animate")]
    [InlineData("AnimationScreenTransition", Operations, "Animate PlaySoundEffect")]
    [InlineData("AnimationScreenTransition", Properties, "Animator")]
    [InlineData("AnimationScreenTransition", ReadOnly, "Animator")]
    [InlineData("ScaleScreenTransition", Operations, "Animate")]
    [InlineData("ScaleScreenTransition", Properties, "")]
    [InlineData("SimpleFadeTransition", Operations, "Animate")]
    [InlineData("SimpleFadeTransition", Properties, "")]
    [InlineData("SlideScreenTransition", Operations, "Animate")]
    [InlineData("SlideScreenTransition", Properties, "Origin")]
    public void ExactlyTheListedMembersAreOffered(string path, string kind, string listed) => AssertExactly(path, kind, listed);

    [Fact]
    public void AProgressBarWritesItsTextWithAClassOperationOrAScriptFunction()
    {
        var bar = Widget<UIProgressBarC>("bar");
        var text = new SceneObject("Label", rectTransform: true).AddComponent<Text>();
        // The label must be attached first, because the assertions read the text that the bar
        // writes into it.
        bar.BarText = text;
        // TextPercent is passed as a value, not called, so an exported class operation has to work
        // as a callback. With 50 of 200 it yields "25%".
        _lua.Run("""
            bar.Max = 200
            bar.Value = 50
            bar.TextFunc = UI.Components.UIProgressBarC.TextPercent
            """);
        Assert.Equal("25%", text.Value);
        // The new function is set before the value changes, and no Refresh is called, so the
        // assignment to Value must update the label by itself. math.floor keeps a decimal part out
        // of the text.
        _lua.Run("bar.TextFunc = function(b) return 'at ' .. math.floor(b.Value) end; bar.Value = 60");
        Assert.Equal("at 60", text.Value);
        // Choosing a text type takes over from the script function set above: after Refresh the
        // label shows the range form and no longer "at 60".
        _lua.Run("bar.TextType = UI.Components.ProgressbarCTextTypes.Range; bar:Refresh()");
        Assert.Equal("60 / 200", text.Value);
    }

    [Fact]
    public void ASearchBarTellsAScriptEachDistinctSearchOnce()
    {
        var bar = Widget<SearchBar>("search");
        var field = new SceneObject("Field", rectTransform: true).AddComponent<InputField>();
        bar.inputField = field;
        field.Value = "HeLLo";
        // The same text is reported three times, once as a change and twice as the end of editing.
        // Each callback appends to heard, so a repeated search would show up as "hello,hello".
        _lua.Run("""
            heard = {}
            search.onSearchInputChange = function(text) heard[#heard + 1] = text end
            search:OnValueChanged('HeLLo')
            search:OnEndEditing('HeLLo')
            search:OnEndEditing('HeLLo')
            text = search:GetText()
            """);
        // The callback receives the search in lower case, while GetText returns the field's text
        // with its capitals intact.
        Assert.Equal("hello", _lua.Eval("table.concat(heard, ',')"));
        Assert.Equal("HeLLo", _lua.Eval("text"));
        // Read from C# because isTyping is not exported. Ending the edit must leave the typing
        // state off.
        Assert.False(bar.isTyping);
    }

    [Fact]
    public void AFadeTransitionCallsTheScriptWhenItEnds()
    {
        var fade = Widget<SimpleFadeTransition>("fade");
        // The duration is set from C# because fadeDuration is out of a script's reach, as the last
        // theory checks.
        fade.fadeDuration = 0.25f;
        var target = new SceneObject("Panel", rectTransform: true).RectTransform!;
        Global("target", target);
        _lua.Run("done = false; fade:Animate(target, function() done = true end)");
        // Animate returns before the fade is over, so the callback must not have run yet.
        Assert.Equal(false, _lua.Eval("done"));
        // Stepping 0.5 seconds goes well past the 0.25 second fade, so the end does not depend on
        // exact frame timing.
        _lua.Engine.StepSeconds(0.5);
        Assert.Equal(true, _lua.Eval("done"));
        // The test adds no CanvasGroup to the panel itself, so one must be present by the end of
        // the fade, at full opacity.
        Assert.Equal(1f, target.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void AnInteractionSentByAScriptCarriesItsName()
    {
        // The reporter, the common data and the APK setting are all in place before the script
        // sends anything. The recording reporter keeps what was sent, so the event can be
        // inspected without a real service.
        var reporter = new RecordingReporter();
        var reporting = _lua.Engine.Runtime.GetOrAddSystem<InteractionReporting>();
        reporting.Reporter = reporter;
        reporting.CommonData = () => new Dictionary<string, object?> { ["admin"] = false };
        GameContext.Of(_lua.Engine.Runtime).ApkSetting = new APKSetting();
        Widget<BIBtnClick>("click");
        _lua.Run("click.uniqueName = 'shop_open'; click.parameter = 'gems'; click:SendEvent()");
        // Assert.Single also rules out a second report from the one SendEvent call. The script's
        // uniqueName and parameter arrive under the keys "ui_name" and "params".
        var (name, parameters) = Assert.Single(reporter.Sent);
        Assert.Equal(BIUIInteractionBase.EventName, name);
        Assert.Equal("shop_open", parameters["ui_name"]);
        Assert.Equal("gems", parameters["params"]);
    }

    [Fact]
    public void AGameImageTakesItsColourFromAScriptAndAnImagesMembersStayReachable()
    {
        var image = Widget<GameImage>("img", rectTransform: true);
        // SetColorAlpha belongs to GameImage's own list, but SetAlpha does not, so the second call
        // works only if members of the underlying image type remain reachable. It replaces the
        // alpha of 0.5 with 0.75 and leaves red, green and blue alone.
        _lua.Run("img:SetColorAlpha(1, 0.5, 0.25, 0.5); img:SetAlpha(0.75)");
        Assert.Equal(new Embervale.Engine.Color(1f, 0.5f, 0.25f, 0.75f), image.Color);
    }

    /// <summary>
    /// Method calls such as search:OnEndTyping() fail at the lookup, before any call is made, so
    /// they give the same message as a plain read.
    /// </summary>
    [Theory]
    [InlineData("return search.isTyping", "'isTyping' is not a member of UI.Components.SearchBar")]
    [InlineData("return search.currentSearchString", "'currentSearchString' is not a member of UI.Components.SearchBar")]
    [InlineData("search:OnEndTyping()", "'OnEndTyping' is not a member of UI.Components.SearchBar")]
    [InlineData("return img.CurrentAtlas", "'CurrentAtlas' is not a member of GameImage")]
    [InlineData("return shooter.IsPressed", "'IsPressed' is not a member of UI.Components.ButtonShooter")]
    [InlineData("return viewport.MainCamera", "'MainCamera' is not a member of UI.Components.UIRectViewPort")]
    [InlineData("viewport.LocalPoint = Engine.Vector2(1, 1)", "property 'LocalPoint' of UI.Components.UIRectViewPort is read-only")]
    [InlineData("return fade.fadeDuration", "'fadeDuration' is not a member of SimpleFadeTransition")]
    [InlineData("return bar:GetBIParameters()", "'GetBIParameters' is not a member of UI.Components.UIProgressBarC")]
    [InlineData("return click:GetBIParameters()", "'GetBIParameters' is not a member of UI.BI.BIBtnClick")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        // Every global named in the cases is created each time. A missing one would raise Lua's
        // own error about a nil value instead of the expected message.
        Widget<SearchBar>("search");
        Widget<GameImage>("img", rectTransform: true);
        Widget<ButtonShooter>("shooter");
        Widget<UIRectViewPort>("viewport", rectTransform: true);
        Widget<SimpleFadeTransition>("fade");
        Widget<UIProgressBarC>("bar");
        Widget<BIBtnClick>("click");
        Assert.Contains(message, _lua.Fails(chunk));
    }
}
