/*
 * Checks a tab controller, three helpers that restyle a label from a toggle, and a component that
 * turns toggle changes into enable and disable events. The tab tests get a wired controller from
 * Tabs, then read the toggles' IsOn and Group. The other two attach components to a toggle by
 * hand, flip it, and compare the label or a log of calls. The fixture's UI world supplies the
 * canvas and is disposed after the test.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;
using UI.Components;

namespace Embervale.Client.Tests.UI;

public sealed class TabsAndTogglesTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(-1, new[] { true, false, false })]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(3, new[] { true, false, false })]
    [InlineData(int.MaxValue, new[] { true, false, false })]
    public void GoingToATabTurnsOnlyItOnAndAnIndexOutsideChangesNothing(int index, bool[] expected)
    {
        var controller = Tabs(3);
        controller.tabs[0].IsOn = true;

        controller.GoToTab(index);

        Assert.Equal(expected, controller.tabs.Select(t => t.IsOn));
        // The range test comes first so that expected[index] is never read with -1, 3 or
        // int.MaxValue; for those the controller must answer false. Index 2 gives true.
        Assert.Equal(index >= 0 && index < 3 && expected[index], controller.IsTabOn(index));
    }

    [Fact]
    public void EveryTabJoinsTheGroupWhenTheControllerIsCreated()
    {
        var controller = Tabs(3);

        Assert.All(controller.tabs, t => Assert.Same(controller.toggleGroup, t.Group));
    }

    [Fact]
    public void LookHelpersFollowTheToggleAndApplyItsStateOnEnable()
    {
        var obj = new SceneObject("tab", rectTransform: true);
        obj.RectTransform!.SetParent(_world.Canvas.Transform, false);
        var toggle = obj.AddComponent<Toggle>();
        var text = new SceneObject("label", rectTransform: true).AddComponent<Text>();
        var size = obj.AddComponent<ToggleTextFontSize>();
        size.targetText = text;
        var colour = obj.AddComponent<ToggleTextColour>();
        colour.targetText = text;
        colour.enableColour = new Color(1, 0, 0, 1);
        var style = obj.AddComponent<ToggleTextMaterial>();
        var bold = new Material { Name = "bold" };
        style.targetText = text;
        style.enableStyle = bold;

        // Switching off first makes the next assignment a real change, whatever value a new toggle
        // starts with.
        toggle.IsOn = false;
        toggle.IsOn = true;
        Assert.Equal((30, new Color(1, 0, 0, 1), (Material?)bold), (text.FontSize, text.Color, text.Material));

        toggle.IsOn = false;
        Assert.Equal((26, Color.White, (Material?)Material.DefaultUI), (text.FontSize, text.Color, text.Material));

        // The silent set raises no change event, so the label is still at 26. Only the disable and
        // enable that follow can bring it to 30.
        toggle.SetIsOnWithoutNotify(true);
        size.Enabled = false;
        size.Enabled = true;
        Assert.Equal(30, text.FontSize);
    }

    [Fact]
    public void ToggleEventsListenOnlyWhileEnabled()
    {
        var obj = new SceneObject("toggle", rectTransform: true);
        var toggle = obj.AddComponent<Toggle>();
        // The toggle is put in a known off state before the listener exists, so the first logged
        // entry comes from the assignment of true below.
        toggle.SetIsOnWithoutNotify(false);
        var events = obj.AddComponent<ToggleEvent>();
        var log = new List<string>();
        events.onToggleEnable.AddListener(() => log.Add("on"));
        events.onToggleDisable.AddListener(() => log.Add("off"));

        toggle.IsOn = true;
        toggle.IsOn = false;
        events.Enabled = false;
        toggle.IsOn = true;

        Assert.Equal(["on", "off"], log);
    }

    private TabController Tabs(int count)
    {
        var root = new SceneObject("tabs", rectTransform: true);
        root.RectTransform!.SetParent(_world.Canvas.Transform, false);
        // The root stays inactive while its group and tab list are filled, so the controller first
        // becomes active with three tabs to work on, not an empty list.
        root.SetActive(false);
        var group = root.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;
        var controller = root.AddComponent<TabController>();
        controller.toggleGroup = group;
        for (var i = 0; i < count; i++)
        {
            var tab = UIWorld.Rect(root.Transform, "tab" + i, new Vector2(50, 50));
            controller.tabs.Add(tab.SceneObject.AddComponent<Toggle>());
        }

        root.SetActive(true);
        return controller;
    }
}
