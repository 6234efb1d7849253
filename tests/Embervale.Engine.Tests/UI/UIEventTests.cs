/*
 * Checks UI events with two kinds of listener: persistent ones, stored as target and method name,
 * and runtime delegates. The first tests work on bare events; later ones load a button template
 * and follow its listeners through instantiation, cloning and a simulated click. A Counter
 * component records the calls it gets as text, which shows both which listener ran and on which
 * copy. The last test opens a dropdown and picks an option.
 */
using System.Numerics;
using Embervale.Engine.Templates;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

public sealed class UIEventTests : IDisposable
{
    /// <summary>
    /// The refs name ids within the template: 2 is the panel's Counter and 1 the panel itself.
    /// Listeners with a mode pass their stored argument, so Add gets 5 although a click carries no
    /// value. Only the first two listeners leave a trace in Counter.calls.
    /// </summary>
    private const string ButtonTemplate = """
        {
          "id": 1, "name": "Panel", "rect": { "sizeDelta": [200, 100] },
          "components": [ { "type": "Embervale.Engine.Tests.UI.Counter", "id": 2 } ],
          "children": [
            { "id": 3, "name": "Ok", "rect": { "sizeDelta": [80, 30] },
              "components": [
                { "type": "Embervale.Engine.UI.Image", "fields": { "color": "#336699FF" } },
                { "type": "Embervale.Engine.UI.Button", "id": 4,
                  "fields": { "onClick": { "persistentListeners": [
                    { "target": { "ref": 2 }, "method": "Hit" },
                    { "target": { "ref": 2 }, "method": "Add", "mode": "Int", "intArgument": 5 },
                    { "target": { "ref": 1 }, "method": "SetActive", "mode": "Bool", "boolArgument": true }
                  ] } } }
              ] }
          ]
        }
        """;

    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void ConfiguredListenersRunFirstAndSurviveRemovingRuntimeOnes()
    {
        var e = new UIEvent();
        var counter = new SceneObject("c").AddComponent<Counter>();
        e.AddPersistentListener(counter, nameof(Counter.Hit));
        var runtime = new List<string>();
        // Kept in a variable because a second lambda with the same body would not be equal to it,
        // and RemoveListener would find nothing.
        Action a = () => runtime.Add("a");
        e.AddListener(a);
        e.AddListener(() => runtime.Add("b"));

        e.Invoke();
        e.RemoveListener(a);
        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();

        // The three calls run a and b, then b alone, then no runtime listener, while the
        // persistent one runs each time.
        Assert.Equal(new[] { "a", "b", "b" }, runtime);
        Assert.Equal(3, counter.calls.Count);
        Assert.Equal(0, e.RuntimeListenerCount);
        Assert.Equal(1, e.PersistentListenerCount);
    }

    [Fact]
    public void ListenersCanBeSwitchedOffOneByOneAndFailuresDoNotStopTheOthers()
    {
        var e = new UIEvent<int>();
        var counter = new SceneObject("c").AddComponent<Counter>();
        e.AddPersistentListener(counter, nameof(Counter.Add));
        e.AddPersistentListener(counter, nameof(Counter.Hit));
        var seen = 0;
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(v => seen = v);

        // Index 1 is Hit, counted in the order of adding, so only Add should run and receive the
        // event's 7.
        e.SetPersistentListenerEnabled(1, false);
        e.Invoke(7);

        Assert.Equal(new[] { "add 7" }, counter.calls);
        // The listener added before this one throws, yet the value arrives and Invoke itself does
        // not throw.
        Assert.Equal(7, seen);
        Assert.False(e.IsPersistentListenerEnabled(1));
    }

    [Fact]
    public void RemovalComparesDelegatesByTargetAndMethod()
    {
        var e = new UIEvent();
        var counter = new SceneObject("c").AddComponent<Counter>();
        e.AddListener(counter.Hit);

        // This is a new delegate object; removal works because delegates are equal when target and
        // method are.
        e.RemoveListener(new Action(counter.Hit));
        e.Invoke();

        Assert.Empty(counter.calls);
    }

    [Fact]
    public void TemplateListenersPointAtEachCopy()
    {
        var template = Template.FromJson(ButtonTemplate, "button.template.json");
        var first = template.Instantiate(_ui.Canvas.Transform);
        var second = template.Instantiate(_ui.Canvas.Transform);
        var runtimeCalls = 0;
        // Added to the first copy only, so a count of 1 after pressing both buttons shows that the
        // copies do not share runtime listeners.
        first.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!.onClick.AddListener(() => runtimeCalls++);

        first.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!.Press();
        second.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!.Press();

        // Each Counter holds one press, so the template's refs were resolved within each copy and
        // not to a shared object.
        Assert.Equal(new[] { "hit", "add 5" }, first.GetComponent<Counter>()!.calls);
        Assert.Equal(new[] { "hit", "add 5" }, second.GetComponent<Counter>()!.calls);
        Assert.Equal(1, runtimeCalls);
    }

    [Fact]
    public void ClonesCopyConfiguredListenersButNotRuntimeOnes()
    {
        var original = Template.FromJson(ButtonTemplate, "button.template.json").Instantiate(_ui.Canvas.Transform);
        var button = original.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!;
        var runtimeCalls = 0;
        button.onClick.AddListener(() => runtimeCalls++);

        var copy = SceneObject.Instantiate(original, _ui.Canvas.Transform);
        var copied = copy.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!;
        // Switches Add off on the clone alone. The clone then records just "hit", while the
        // original's listener stays enabled and its Counter empty, so both the event and its
        // targets were copied.
        copied.onClick.SetPersistentListenerEnabled(1, false);
        copied.Press();

        Assert.NotSame(button.onClick, copied.onClick);
        Assert.Equal(0, runtimeCalls);
        Assert.Equal(new[] { "hit" }, copy.GetComponent<Counter>()!.calls);
        Assert.Empty(original.GetComponent<Counter>()!.calls);
        Assert.True(button.onClick.IsPersistentListenerEnabled(1));
    }

    [Fact]
    public void TemplatedButtonIsClickedThroughTheEventSystem()
    {
        var panel = Template.FromJson(ButtonTemplate, "button.template.json").Instantiate(_ui.Canvas.Transform);

        // The template gives only sizes, so panel and button sit at the centre of the 800x600
        // screen, where this click lands.
        _ui.Events.SimulateClick(new Vector2(400, 300));

        Assert.Equal(new[] { "hit", "add 5" }, panel.GetComponent<Counter>()!.calls);
    }

    [Fact]
    public void DropdownListsOptionsAndChoosesOne()
    {
        var rt = UIFixture.At(_ui.Canvas.Transform, "dropdown", new Vector2(100, 400), new Vector2(160, 30));
        UIFixture.Add<Image>(rt);
        var caption = UIFixture.Add<Text>(UIFixture.Rect(rt, "label", new Vector2(160, 30)));
        // The list hangs directly below the dropdown: its centre at -115 plus half its height of
        // 200 puts its top at -15, the bottom edge of the 30 high box.
        var templateRt = UIFixture.Rect(rt, "Template", new Vector2(160, 200), new Vector2(0, -115));
        var content = UIFixture.Rect(templateRt, "Content", new Vector2(160, 200));
        var group = UIFixture.Add<VerticalLayoutGroup>(content);
        // Without this the group could stretch the items over the spare height instead of keeping
        // their preferred 30.
        group.ChildForceExpandHeight = false;
        var item = UIFixture.Rect(content, "Item", new Vector2(160, 30));
        UIFixture.Add<Image>(item);
        UIFixture.Add<LayoutElement>(item).preferredHeight = 30;
        UIFixture.Add<Toggle>(item);
        var itemLabel = UIFixture.Add<Text>(UIFixture.Rect(item, "Item Label", new Vector2(160, 30)));
        var dropdown = UIFixture.Add<Dropdown>(rt);
        dropdown.template = templateRt;
        dropdown.captionText = caption;
        dropdown.itemText = itemLabel;
        dropdown.AddOptions(new[] { "Level", "Power", "Name" });
        // After this frame the template is hidden and the caption shows the first option, before
        // the list has been opened.
        _ui.Step();
        Assert.False(templateRt.SceneObject.ActiveSelf);
        Assert.Equal("Level", caption.Value);
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);

        _ui.Events.SimulateClick(new Vector2(150, 410));
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(new[] { "Power" }, dropdown.Items.Skip(1).Take(1).Select(t => t.GetComponentInChildren<Text>()!.Value));
        var logged = new List<string>();
        // Subscribed once the list is open, so the check below covers messages logged while
        // choosing and closing.
        EngineLog.MessageReceived += (m, st, k) => logged.Add(m);
        _ui.Events.SimulateClick(dropdown.Items[2].SceneObject);
        _ui.Step();
        Assert.Empty(logged);

        // Items follow the order of the options, so Items[2] is "Name" and the event reports index
        // 2 once.
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("Name", caption.Value);
        Assert.False(dropdown.IsExpanded);
    }
}
