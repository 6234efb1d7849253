/*
 * Checks what InputManager reports about the UI under the pointer and which control a simulated
 * click reaches. The constructor fixes the screen size, swaps in a simulated pointer, creates a
 * canvas and initialises the manager. Area then stacks identical touch areas on that canvas, and
 * AddButton and AddToggle make them clickable. Both kinds of listener write to the shared _clicks
 * list, so its text shows which control reacted and how often.
 */
using System.Numerics;
using Common;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Input;
using Embervale.Engine.UI;
using Managers;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.Client.Tests.Motion;

/// <summary>The input manager's pointer questions and simulated clicks over a screen canvas of invisible touch areas.</summary>
public sealed class UiPointerTests : IDisposable
{
    /// <summary>
    /// Lies in the middle of each area, which spans 100 to 200 on both axes, so a ray here passes
    /// through the full stack.
    /// </summary>
    private static readonly Vector2 Inside = new(150, 150);

    private readonly ClientTestWorld _world = new();
    private readonly SimulatedInput _pointer = new();
    private readonly Transform _canvas;
    private readonly InputManager _input;
    private readonly List<string> _clicks = new();

    public UiPointerTests()
    {
        UISystem.Current.SetScreenSize(new Vector2(800, 600));
        InputService.Current.Source = _pointer;
        _canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>().Transform;
        _input = new SceneObject("Managers").AddComponent<InputManager>();
        _input.Init();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A touch area at (100, 100) sized 100 × 100; later ones lie on top.</summary>
    private SceneObject Area(string name)
    {
        var obj = new SceneObject(name, rectTransform: true);
        var rt = obj.RectTransform!;
        rt.SetParent(_canvas, worldPositionStays: false);
        // With anchors and pivot at zero, AnchoredPosition is the offset of the area's own corner
        // from the canvas corner.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(100, 100);
        obj.AddComponent<RaycastHelper>();
        return obj;
    }

    private void AddButton(SceneObject obj) => obj.AddComponent<Button>().onClick.AddListener(() => _clicks.Add("button " + obj.Name));

    private void AddToggle(SceneObject obj)
    {
        var toggle = obj.AddComponent<Toggle>();
        // Set before the listener is added, so this assignment is not logged as a click.
        toggle.IsOn = false;
        toggle.onValueChanged.AddListener(on => _clicks.Add("toggle " + obj.Name));
    }

    /// <summary>
    /// Hits are ordered from the top, so "button|panel" gives Panel, then Button. With 0 the panel
    /// is tried, has no control, and the search goes on to the button; 1 skips the panel with the
    /// same result; 2 skips both, so nothing is clicked. A toggle wins over a button on the same
    /// object, and only one of them fires. A negative count acts like 0.
    /// </summary>
    [Theory]
    [InlineData("button|panel", 1, "button Button")]
    [InlineData("button|panel", 0, "button Button")]
    [InlineData("button|panel", 2, "")]
    [InlineData("button|button+toggle", 0, "toggle Both")]
    [InlineData("button|button+toggle", 1, "button Button")]
    [InlineData("button|panel", -3, "button Button")]
    public void SimulateClickClicksTheFirstToggleOrButtonAfterThePenetratedHits(string layout, int penetrateCount, string expected)
    {
        foreach (var layer in layout.Split('|'))
        {
            switch (layer)
            {
                case "button":
                    AddButton(Area("Button"));
                    break;
                case "panel":
                    Area("Panel");
                    break;
                default:
                    var both = Area("Both");
                    AddButton(both);
                    AddToggle(both);
                    break;
            }
        }

        _input.SimulateClick(new Vector3(Inside, 99f), penetrateCount);

        Assert.Equal(expected, string.Join(",", _clicks));
    }

    [Theory]
    [InlineData("", false, false, "")]
    [InlineData("Bottom", true, false, "Bottom")]
    [InlineData("Bottom|Top", true, true, "Top")]
    public void PointerQueriesAnswerForTheUiUnderThePointer(string layout, bool over, bool overOtherThanTop, string name)
    {
        // Ends up as the last area created, which is the topmost, or stays null when the layout is
        // empty.
        SceneObject? top = null;
        foreach (var layer in layout.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            top = Area(layer);
        }

        _pointer.MousePosition = Inside;
        // The manager is queried only after a frame has run with the new pointer position.
        _world.Host.Step();

        Assert.Equal(over, _input.IsPointerOverGameObject());
        // Excluding the top area leaves nothing when Bottom is alone, but with Top above it Bottom
        // still counts.
        Assert.Equal(overOtherThanTop, _input.IsPointerOverGameObjectWithExclude(top));
        Assert.Equal(name, _input.GetPointerOverGameObjectName());
        Assert.Equal(Inside, _input.MouseClickPosition);
    }

    [Fact]
    public void ATouchAreaDrawsNothing()
    {
        var area = Area("Touch").GetComponent<RaycastHelper>()!;
        // A frame runs first, so the mesh is checked after the canvas had its chance to fill it.
        _world.Host.Step();
        Assert.Empty(area.Mesh.Quads);
        Assert.Empty(area.Mesh.TextRuns);
    }

    [Fact]
    public void EnableMultiTouchSwitchesTheEnginesMultiTouch()
    {
        // Switching off and then on checks both directions, whatever the initial setting was.
        _input.EnableMultiTouch(false);
        Assert.False(InputService.Current.MultiTouchEnabled);
        _input.EnableMultiTouch(true);
        Assert.True(InputService.Current.MultiTouchEnabled);
    }
}
