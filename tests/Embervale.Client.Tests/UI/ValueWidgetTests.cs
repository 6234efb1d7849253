/*
 * Checks widgets that show or edit a value: progress bar, scrollbar, slider, search bar and an
 * edge marker that follows a bar's fill. Each test builds its widget on a fresh UI world, sets a
 * value or presses a button, and reads back the number, text, fill or button state. NewBar and
 * NewSearchBar do the wiring that several tests share. Where wiring has to precede activation, the
 * object is built inactive and switched on last.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;
using UI.Components;

namespace Embervale.Client.Tests.UI;

public sealed class ValueWidgetTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(100L, false, ProgressbarCTextTypes.Percent, 42.7f, 42.7f, 0.427f, "42%")]
    [InlineData(100L, false, ProgressbarCTextTypes.Range, 150f, 100f, 1f, "100 / 100")]
    [InlineData(100L, true, ProgressbarCTextTypes.Range, 150f, 150f, 1f, "150 / 100")]
    [InlineData(100L, false, ProgressbarCTextTypes.None, 30f, 30f, 0.3f, "")]
    [InlineData(0L, false, ProgressbarCTextTypes.Percent, 30f, 0f, 0.5f, "old")]
    [InlineData(100L, false, ProgressbarCTextTypes.Percent, float.NaN, 0f, 0.5f, "old")]
    public void AProgressBarFillsAndWritesItsTextByMode(long max, bool exceed, ProgressbarCTextTypes mode, float value, float stored, float fill, string text)
    {
        var (bar, image, label) = NewBar();
        bar.CanExceedMax = exceed;
        bar.TextType = mode;
        bar.Max = max;
        // The fill of 0.5 and the text "old" are markers. With a maximum of 0, or a value of NaN,
        // the bar stores 0 and must leave both untouched, so seeing them again proves nothing was
        // drawn.
        image.FillAmount = 0.5f;
        label.Value = "old";

        // The percentage is cut, not rounded: 42.7 of 100 shows "42%" while the fill keeps 0.427.
        // A value of 150 is stored as 100 unless exceeding is allowed; then it is stored and shown
        // as 150, but the fill still stops at 1.
        bar.Value = value;

        Assert.Equal(stored, bar.Value, 3);
        Assert.Equal(fill, image.FillAmount, 3);
        Assert.Equal(text, label.Value);
    }

    [Fact]
    public void OnceMaxIsShownItStaysUntilTheTextTypeIsSetAgain()
    {
        var (bar, _, label) = NewBar();
        bar.showMax = true;
        bar.TextType = ProgressbarCTextTypes.Percent;
        bar.Max = 10;

        bar.Value = 10;
        Assert.Equal("MAX", label.Value);
        // Dropping to 4 does not bring the percentage back; the label keeps "MAX".
        bar.Value = 4;
        Assert.Equal("MAX", label.Value);

        // Assigning the same mode again is not a no-op: it releases the held "MAX", so the next
        // value writes 4 of 10 as "40%".
        bar.TextType = ProgressbarCTextTypes.Percent;
        bar.Value = 4;
        Assert.Equal("40%", label.Value);
    }

    [Fact]
    public void ASlicedBarIsDrawnByItsRightInset()
    {
        var parent = _world.At("frame", new Vector2(0, 0), new Vector2(200, 20));
        var fill = UIWorld.Rect(parent, "fill", Vector2.Zero);
        // Stretching the anchors over the whole parent makes OffsetMax.X the inset from the
        // parent's right edge. A value of 1 out of 4 fills 50 of the 200 width, which leaves 150
        // empty, hence -150.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        var image = fill.SceneObject.AddComponent<Image>();
        image.Type = ImageType.Sliced;
        var bar = parent.SceneObject.AddComponent<UIProgressBarC>();
        bar.BarImage = image;
        bar.Max = 4;

        bar.Value = 1;

        Assert.Equal(-150f, fill.OffsetMax.X, 3);
    }

    [Theory]
    [InlineData(4, 0.25f)]
    [InlineData(0, 0.05f)]
    [InlineData(10, 0.1f)]
    public void AScrollbarStepIsOneOverItsStepsOrAFixedTwentieth(int steps, float expected)
    {
        var rect = _world.At("bar", new Vector2(0, 0), new Vector2(200, 20));
        rect.SceneObject.AddComponent<Scrollbar>();
        var widget = rect.SceneObject.AddComponent<UIScrollbar>();

        // Four steps give 1 / 4 = 0.25 and ten give 0.1. Zero steps cannot be divided by, so the
        // step falls back to 0.05.
        widget.SetNumberOfSteps(steps);

        Assert.Equal(expected, widget.StepSize, 5);
    }

    [Theory]
    [InlineData(0, 0.5f, 0.55f, 0.45f)]
    [InlineData(0, 1f, 1f, 0.95f)]
    [InlineData(0, 0f, 0.05f, 0f)]
    [InlineData(0, 7f, 1f, 0.95f)]
    public void ScrollbarButtonsMoveByOneStepWithinZeroToOne(int steps, float start, float afterMore, float afterLess)
    {
        var rect = _world.At("bar", new Vector2(0, 0), new Vector2(200, 20));
        var handle = UIWorld.Rect(rect, "handle", Vector2.Zero);
        var more = new SceneObject("more", rectTransform: true).AddComponent<Button>();
        var less = new SceneObject("less", rectTransform: true).AddComponent<Button>();
        // The bar is inactive while its handle and buttons are assigned, so the widget becomes
        // active with both buttons already in place.
        rect.SceneObject.SetActive(false);
        var scrollbar = rect.SceneObject.AddComponent<Scrollbar>();
        scrollbar.handleRect = handle;
        var widget = rect.SceneObject.AddComponent<UIScrollbar>();
        widget.btnMore = more;
        widget.btnLess = less;
        rect.SceneObject.SetActive(true);
        var told = new List<float>();
        widget.onValueChanged = told.Add;
        // Zero steps selects the fixed 0.05, so a start of 0.5 goes to 0.55 or 0.45. A start of 7
        // is brought down to 1 first: more stays at 1 and less gives 0.95.
        widget.SetNumberOfSteps(steps);
        widget.SetInitialValue(start);

        more.Press();
        Assert.Equal(afterMore, scrollbar.Value, 3);
        // The start value is set again so that less is measured from the same point and not from
        // the result of more.
        widget.SetInitialValue(start);
        less.Press();
        Assert.Equal(afterLess, scrollbar.Value, 3);
        // Only that the callback ran is checked, not how often, since the start values set above
        // may or may not report.
        Assert.NotEmpty(told);
    }

    [Fact]
    public void SliderButtonsStepAndSwitchOffAtTheEnds()
    {
        var rect = _world.At("slider", new Vector2(0, 0), new Vector2(200, 20));
        var more = new SceneObject("more", rectTransform: true).AddComponent<Button>();
        var less = new SceneObject("less", rectTransform: true).AddComponent<Button>();
        var label = new SceneObject("label", rectTransform: true).AddComponent<Text>();
        rect.SceneObject.SetActive(false);
        rect.SceneObject.AddComponent<Slider>();
        var widget = rect.SceneObject.AddComponent<UISlider>();
        widget.btnMore = more;
        widget.btnLess = less;
        widget.sliderValue = label;
        rect.SceneObject.SetActive(true);
        var changes = 0;
        widget.onValueChanged = () => changes++;

        // Setting up the range of 0 to 3 must not count as a change by the user, so the counter is
        // still 0 afterwards.
        widget.InitValues(0, 3, 1).SetIntegerOnly(true);
        Assert.Equal(0, changes);
        more.Press();
        more.Press();
        more.Press();
        // The fourth press finds the slider at its maximum: the value stays 3 and the change count
        // stays at 3.
        more.Press();

        Assert.Equal(3f, widget.Value);
        Assert.Equal("3/3", label.Value);
        Assert.False(more.Interactable);
        Assert.True(less.Interactable);
        Assert.Equal(3, changes);
    }

    [Fact]
    public void TheSearchCallbackHearsEachDistinctLowerCasedTextOnce()
    {
        var (bar, field) = NewSearchBar();
        var heard = new List<string>();
        bar.onSearchInputChange = heard.Add;

        field.Value = "Ar";
        _world.Step(60 * 4 + 2);
        // "AR" lower-cases to the "ar" already reported, so however long the bar waits it must not
        // be heard again.
        field.Value = "AR";
        _world.Step(60 * 9);
        field.Value = "Arch";
        _world.Step(60);
        // Ending the edit may not repeat a text already told. Whether the wait or this event
        // delivers "arch", it appears once in the list.
        field.onEndEdit.Invoke(field.Value);

        Assert.Equal(["ar", "arch"], heard);
    }

    [Fact]
    public void TheBarSwitchesBetweenSearchAndSortAndFillsTheDropdown()
    {
        var (bar, _) = NewSearchBar();
        var dropdownObject = new SceneObject("sort", rectTransform: true);
        // The bar is never handed the dropdown; it can reach it only as a child of the sort
        // container, so this must come before InitDropDown.
        dropdownObject.Transform.SetParent(bar.sortContainer!.Transform, false);
        var dropdown = dropdownObject.AddComponent<Dropdown>();
        dropdown.captionText = new SceneObject("caption", rectTransform: true).AddComponent<Text>();
        var modes = new List<bool>();
        bar.onModeChanged = modes.Add;

        Assert.True(bar.searchContainer!.ActiveSelf);
        Assert.False(bar.sortContainer.ActiveSelf);
        bar.OnClickedToggleButton();
        bar.InitDropDown(["Level", "Name"], 1);

        Assert.False(bar.searchContainer.ActiveSelf);
        Assert.True(bar.sortContainer.ActiveSelf);
        // False stands for sort mode. The single entry also shows that filling the dropdown
        // reports no mode change.
        Assert.Equal([false], modes);
        Assert.Equal(["Level", "Name"], dropdown.options.Select(o => o.text));
        Assert.Equal(1, dropdown.Value);
    }

    [Theory]
    [InlineData(0.5f, false, true, 80f)]
    [InlineData(0f, true, false, -20f)]
    [InlineData(0f, false, true, -20f)]
    public void TheEdgeMarkerRidesTheFillAndHidesWhenEmptyIfAsked(float fill, bool hide, bool shown, float x)
    {
        var barRect = _world.At("bar", new Vector2(0, 0), new Vector2(200, 20));
        var image = barRect.SceneObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = fill;
        var marker = UIWorld.Rect(barRect, "edge", new Vector2(10, 10));
        var markerImage = marker.SceneObject.AddComponent<Image>();
        var follow = marker.SceneObject.AddComponent<FillAmountFollow>();
        follow.fillBar = image;
        follow.HideWhenNotFilled = hide;

        // The bar's pivot is at its left end, so local x runs from 0 to 200. The marker is
        // expected 20 left of the fill's edge: 200 * 0.5 - 20 = 80, and 0 - 20 = -20 when empty.
        // It is placed there even while hidden.
        _world.Step();

        Assert.Equal(shown, follow.Shown);
        Assert.Equal(shown, markerImage.Enabled);
        Assert.Equal(x, marker.LocalPosition.X, 3);
    }

    private (UIProgressBarC Bar, Image Image, Text Label) NewBar()
    {
        var rect = _world.At("bar", new Vector2(0, 0), new Vector2(200, 20));
        var image = rect.SceneObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        var label = new SceneObject("label", rectTransform: true).AddComponent<Text>();
        var bar = rect.SceneObject.AddComponent<UIProgressBarC>();
        bar.BarImage = image;
        bar.BarText = label;
        return (bar, image, label);
    }

    private (SearchBar Bar, InputField Field) NewSearchBar()
    {
        var root = new SceneObject("search", rectTransform: true);
        // The search bar stays inactive until its field and both containers are set, so its
        // start-up does not meet null references.
        root.SetActive(false);
        var field = new SceneObject("field", rectTransform: true).AddComponent<InputField>();
        var bar = root.AddComponent<SearchBar>();
        bar.inputField = field;
        bar.searchContainer = new SceneObject("searchPart", rectTransform: true);
        bar.sortContainer = new SceneObject("sortPart", rectTransform: true);
        root.SetActive(true);
        return (bar, field);
    }
}
