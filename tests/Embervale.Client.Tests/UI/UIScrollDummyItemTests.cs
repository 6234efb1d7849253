/*
 * Checks how a scroll placeholder tells a Lua callback that it has entered or left the visible
 * band of a scroll view. The constructor loads a script that records calls in the Lua table Seen
 * and builds the scroll view; Placeholder then adds an item bound to both. Tests move, refresh or
 * hide the item, step frames, and read the record back through Seen as one comma-joined string.
 */
using System.Numerics;
using Embervale.Engine.UI;
using LuaManager;

namespace Embervale.Client.Tests.UI;

public sealed class UIScrollDummyItemTests : IDisposable
{
    private readonly UIWorld _world = new();
    private readonly ScrollRect _scroll;

    public UIScrollDummyItemTests()
    {
        _world.RunLua("""
            Seen = {}
            function OnSeen(item, visible, data) Seen[#Seen + 1] = tostring(visible) .. ":" .. data.name end
            Data = { name = "slot" }
            """);
        // A band from y = 100 to y = 400 on screen.
        var view = _world.At("view", new Vector2(100, 100), new Vector2(200, 300));
        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        _scroll.content = UIWorld.Rect(view, "content", new Vector2(200, 1000), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(150f, 50f, 0f, "true:slot")]
    [InlineData(450f, 50f, 0f, "")]
    [InlineData(420f, 50f, 30f, "true:slot")]
    [InlineData(50f, 500f, 0f, "")]
    public void VisibilityIsToldOnceWhenACornerEntersTheBand(float bottom, float height, float padding, string expected)
    {
        // The band runs from 100 to 400. An item at 150 to 200 is inside and one at 450 is above
        // it; at 420 the gap of 20 is bridged by 30 of padding. The item from 50 to 550 covers the
        // band, yet neither its top nor its bottom lies in it, so nothing is reported.
        var item = Placeholder(bottom, height);
        item.SetPadding(0f, padding);

        item.Refresh();
        _world.Step(2);
        item.CheckVisibility();

        Assert.Equal(expected, Seen());
        Assert.Equal(expected != "", item.Visible);
    }

    [Fact]
    public void LeavingTheBandWhileScrollingTellsTheScriptAgain()
    {
        var item = Placeholder(150f, 50f);
        item.CheckVisibility();

        ((Embervale.Engine.RectTransform)item.Transform).AnchoredPosition = new Vector2(0, 700);
        // The placeholder hangs on the canvas, not under the content, so it was moved by hand
        // above. Shifting the content by 10 gives the scroll view a movement to report.
        _scroll.content!.AnchoredPosition = new Vector2(0, 10);
        _world.Step(2);

        Assert.Equal("true:slot,false:slot", Seen());
    }

    [Fact]
    public void ARefreshWhileHiddenWaitsForTheNextEnable()
    {
        var item = Placeholder(150f, 50f);
        item.SceneObject.SetActive(false);

        item.Refresh();
        _world.Step(2);
        Assert.True(item.RefreshRequested);
        Assert.Equal("", Seen());

        item.SceneObject.SetActive(true);
        _world.Step(2);
        Assert.False(item.RefreshRequested);
        Assert.Equal("true:slot", Seen());
    }

    [Fact]
    public void RemovingWithNothingAttachedLogsAndGivesNothing()
    {
        var item = Placeholder(150f, 50f);

        Assert.Null(item.RemoveItem());
        Assert.Contains(_world.Log.Errors, e => e.Contains("No Actual Item Attached To Dummy Item", StringComparison.Ordinal));
    }

    private UIScrollDummyItem Placeholder(float bottom, float height)
    {
        var rect = _world.At("dummy", new Vector2(100, bottom), new Vector2(200, height));
        var item = rect.SceneObject.AddComponent<UIScrollDummyItem>();
        item.Setup(_scroll, (LuaFunctionHandle)_world.Lua.GetGlobal("OnSeen")!, _world.Table("Data"));
        return item;
    }

    private string Seen() => (string)_world.Eval("table.concat(Seen, ',')")!;
}
