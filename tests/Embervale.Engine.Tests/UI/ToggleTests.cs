/*
 * Checks toggles, alone and in groups, and a slider, through simulated pointer input and direct
 * assignments. MakeToggle builds each toggle with its starting state and optional group, and the
 * tests attach listeners afterwards, so the recorded changes come only from the action under test.
 * Expected slider values follow from the pointer's place along the 200 wide track.
 */
using System.Numerics;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

public sealed class ToggleTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void GroupKeepsExactlyOneOnAndReportsChanges()
    {
        var group = _ui.Canvas.SceneObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i => MakeToggle($"t{i}", i == 0, group)).ToList();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds, so each listener needs its own copy
            // or all would report 3.
            var index = i;
            toggles[i].onValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
        }

        _ui.Events.SimulateClick(toggles[2].SceneObject);

        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // The toggle that loses its place reports before the clicked one.
        Assert.Equal(new[] { "0:False", "2:True" }, changes);

        // Without AllowSwitchOff the group refuses to let its last active toggle go off, even by
        // assignment.
        toggles[2].IsOn = false;
        Assert.True(toggles[2].IsOn);
        Assert.Same(toggles[2], group.GetFirstActiveToggle());
    }

    [Fact]
    public void GroupThatAllowsSwitchOffCanEndWithNoneOn()
    {
        var group = _ui.Canvas.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;
        var a = MakeToggle("a", true, group);
        var b = MakeToggle("b", false, group);

        _ui.Events.SimulateClick(a.SceneObject);

        Assert.False(a.IsOn);
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void SetIsOnWithoutNotifyStaysQuietAndCheckmarkFollows()
    {
        var t = MakeToggle("t", false, null);
        var check = UIFixture.Add<Image>(UIFixture.Rect(t.RectTransform, "check", new Vector2(10, 10)));
        t.graphic = check;
        var calls = 0;
        t.onValueChanged.AddListener(_ => calls++);

        t.SetIsOnWithoutNotify(true);
        Assert.Equal(0, calls);
        Assert.Equal(1f, check.Tint.A);
        t.IsOn = false;
        Assert.Equal(1, calls);
        Assert.Equal(0f, check.Tint.A);
    }

    [Fact]
    public void SliderSnapsToWholeNumbersAndFollowsThePointer()
    {
        var rt = UIFixture.At(_ui.Canvas.Transform, "slider", new Vector2(100, 100), new Vector2(200, 20));
        UIFixture.Add<Image>(rt);
        var fill = UIFixture.Rect(rt, "fill", Vector2.Zero);
        var slider = UIFixture.Add<Slider>(rt);
        slider.fillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        _ui.Events.SimulatePointerDown(new Vector2(171, 110));
        _ui.Events.SimulatePointerMove(new Vector2(250, 110));
        _ui.Events.SimulatePointerUp(new Vector2(250, 110));

        // The track starts at 100, so 171 gives 71 / 200 * 10 = 3.55, rounded to 4, and 250 gives
        // 7.5, rounded to 8. The release at the same point adds no third value.
        Assert.Equal(new[] { 4f, 8f }, values);
        Assert.Equal(0.8f, fill.AnchorMax.X, 4);
        // Values beyond the range are clamped to MaxValue.
        slider.Value = 42;
        Assert.Equal(10f, slider.Value);
    }

    /// <summary>
    /// The state is set silently before the toggle joins its group. Toggles made here share one
    /// rectangle, so a click must name the object instead of a screen point.
    /// </summary>
    private Toggle MakeToggle(string name, bool on, ToggleGroup? group)
    {
        var rt = UIFixture.At(_ui.Canvas.Transform, name, new Vector2(0, 0), new Vector2(10, 10));
        UIFixture.Add<Image>(rt);
        var t = UIFixture.Add<Toggle>(rt);
        t.SetIsOnWithoutNotify(on);
        t.Group = group;
        return t;
    }
}
