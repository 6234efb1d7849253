/*
 * Checks that widgets can be configured from a JSON template and survive being copied. Both tests
 * instantiate the same template under the canvas: a list with two scroll components, and a child
 * carrying a spinner and other widgets. The first reads the fields back, then steps a frame and
 * raises a click to see that a listener named in the JSON is called. The second clones the object
 * and looks at where the clone's references lead. The widget types must be registered before
 * either runs, which the constructor does.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Templates;
using Embervale.Engine.UI;
using UI.BI;
using UI.Components;

namespace Embervale.Client.Tests.UI;

public sealed class WidgetTemplateTests : IDisposable
{
    /// <summary>
    /// A "ref" names the "id" of an object or component in the same template, and may point
    /// forward: the list refers to 5 and 6, which appear only among the children. The spinner's
    /// value of 120 lies above its max of 99, so the limit can be seen at work.
    /// </summary>
    private const string Json = """
        {
          "id": 1, "name": "Roster", "rect": { "sizeDelta": [400, 600] },
          "components": [
            { "type": "Embervale.Engine.UI.RecyclingListView", "id": 2,
              "fields": { "content": { "ref": 5 }, "layout": "VerticalGrid", "constraintCount": 4, "cellSize": [90, 120],
                          "spacing": [10, 10], "margin": 60, "horizontal": false } },
            { "type": "CustomLoopScroll", "fields": { "scrollRect": { "ref": 2 }, "poolRoot": { "ref": 6 } } },
            { "type": "CustomLoopedScrollSnap", "fields": { "movementAxis": "Vertical", "snapTarget": "Nearest", "size": [300, 100],
                          "transitionEffects": [ { "label": "localScale.x", "function": [[0, 1], [300, 0.5]] } ] } }
          ],
          "children": [
            { "id": 5, "name": "Content", "rect": { "sizeDelta": [400, 0] } },
            { "id": 6, "name": "Pool" },
            { "id": 7, "name": "Count", "rect": { "sizeDelta": [200, 40] },
              "components": [
                { "type": "UI.Components.Spinner", "id": 8,
                  "fields": { "min": 1, "max": 99, "step": 2, "value": 120, "fasterStep": true,
                              "onPlusClick": { "persistentListeners": [ { "target": { "ref": 9 }, "method": "Hit" } ] } } },
                { "type": "UI.Components.ButtonShooter", "fields": { "shootDelay": 0.4, "shootOnFirstClick": false } },
                { "type": "UI.Components.UIProgressBarC", "fields": { "max": 250, "canExceedMax": true, "textType": "Range" } },
                { "type": "UI.BI.BIBtnClick", "fields": { "uniqueName": "roster_count", "parameter": "p" } },
                { "type": "Embervale.Client.Tests.UI.CallRecorder", "id": 9 }
              ] }
          ]
        }
        """;

    private readonly UIWorld _world = new();

    /// <summary>
    /// The JSON names components by type, so the assembly holding the widgets has to be known to
    /// the registry before a template is instantiated.
    /// </summary>
    public WidgetTemplateTests() => ComponentRegistry.RegisterAssembly(typeof(Spinner).Assembly);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void WidgetsTakeTheirFieldsReferencesAndConfiguredListenersFromATemplate()
    {
        var roster = Template.FromJson(Json, "roster.template.json").Instantiate(_world.Canvas.Transform);

        var list = roster.GetComponent<RecyclingListView>()!;
        Assert.Equal((ListLayout.VerticalGrid, 4, new Vector2(90, 120), 60f), (list.layout, list.constraintCount, list.cellSize, list.margin));
        Assert.Same(roster.Transform.Find("Content"), list.content);
        Assert.Same(list, roster.GetComponent<CustomLoopScroll>()!.scrollRect);
        var snap = roster.GetComponent<CustomLoopedScrollSnap>()!;
        Assert.Equal(CustomLoopedScrollSnap.MovementAxis.Vertical, snap.movementAxis);
        // The effect is given by the points (0, 1) and (300, 0.5). At 150, halfway between them,
        // linear interpolation gives 0.75.
        Assert.Equal(0.75f, snap.transitionEffects.Single().GetValue(150), 3);
        var count = roster.Transform.Find("Count")!.SceneObject;
        var spinner = count.GetComponent<Spinner>()!;
        Assert.Equal((1, 99, 2, true), (spinner.Min, spinner.Max, spinner.Step, spinner.FasterStep));
        Assert.Equal(0.4f, count.GetComponent<ButtonShooter>()!.shootDelay);
        Assert.Equal((250L, true, ProgressbarCTextTypes.Range), (count.GetComponent<UIProgressBarC>()!.Max, count.GetComponent<UIProgressBarC>()!.CanExceedMax, count.GetComponent<UIProgressBarC>()!.TextType));
        Assert.Equal("roster_count", count.GetComponent<BIBtnClick>()!.uniqueName);

        // The spinner's value is read after a frame has run; by then 120 has been limited to 99.
        _world.Step();
        Assert.Equal(99, spinner.Value);
        // The click event fires although the spinner is already at its maximum. It reaches the
        // recorder through the listener with target 9 and method "Hit", which logs "hit".
        spinner.OnPlusClick();
        Assert.Equal(["hit"], count.GetComponent<CallRecorder>()!.calls);
    }

    [Fact]
    public void AWidgetObjectCopiesWithItsSettings()
    {
        var roster = Template.FromJson(Json, "roster.template.json").Instantiate(_world.Canvas.Transform);

        var copy = SceneObject.Instantiate(roster, _world.Canvas.Transform, false);

        Assert.Equal(99, copy.Transform.Find("Count")!.SceneObject.GetComponent<Spinner>()!.Max);
        // The reference must lead to the copy's own Content. Were it still the roster's, scrolling
        // one list would move the other.
        Assert.Same(copy.Transform.Find("Content"), copy.GetComponent<RecyclingListView>()!.content);
    }
}
