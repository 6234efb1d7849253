/*
 * Drives a looping carousel through a simulated UI world and checks which entries it loads,
 * selects and targets. The constructor builds the view, hands the snap component a panel template
 * and a Lua table, and runs one frame. Most tests then call Refresh with an entry count before
 * they page, jump or release a drag. Results are read from the component's public indices and from
 * the lists that the Lua table fills as it is called. Component indices count entries from 1,
 * while the Lua callbacks receive them from 0.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Templates;
using Embervale.Engine.UI;
using LuaManager;
using Snap = CustomLoopedScrollSnap;

namespace Embervale.Client.Tests.UI;

public sealed class CustomLoopedScrollSnapTests : IDisposable
{
    /// <summary>
    /// ProvideData writes the zero-based index into the panel's own table as well as into the
    /// provided list. That lets a test ask a panel on screen which entry it shows, even after the
    /// panel has been reused for another one.
    /// </summary>
    private const string Scripts = """
        StagePanel = {}
        function StagePanel.new(self) StagePanel.made = (StagePanel.made or 0) + 1 return { id = StagePanel.made } end
        Carousel = { provided = {}, selected = {} }
        function Carousel:ProvideData(panel, index) panel.index = index self.provided[#self.provided + 1] = index end
        function Carousel:SelectData(panel, index) self.selected[#self.selected + 1] = index end
        """;

    private readonly UIWorld _world = new(1200, 600);
    private readonly ScrollRect _scroll;
    private readonly Snap _snap;
    private readonly SceneObject _template;

    public CustomLoopedScrollSnapTests()
    {
        ComponentRegistry.RegisterAssembly(typeof(LuaBehaviour).Assembly);
        _world.RunLua(Scripts);
        // An 800x250 view: with 200-wide panels spaced by a quarter, 3 fit, so 5 are built.
        var view = _world.At("carousel", new Vector2(100, 100), new Vector2(800, 250));
        view.SceneObject.AddComponent<Image>();
        // The view stays inactive while its components are added and configured, so the snap first
        // becomes active with its content and its 200x250 panel size already set.
        view.SceneObject.SetActive(false);
        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        _scroll.content = UIWorld.Rect(view, "content", new Vector2(800, 250));
        _scroll.movementType = MovementType.Unrestricted;
        _snap = view.SceneObject.AddComponent<Snap>();
        _snap.sizeControl = Snap.SizeControl.Manual;
        _snap.size = new Vector2(200, 250);
        view.SceneObject.SetActive(true);
        _template = new SceneObject("stage", rectTransform: true);
        _template.SetActive(false);
        // The module name has to match the StagePanel table defined in Scripts, which is why the
        // Lua source is run earlier in this constructor.
        _template.AddComponent<LuaBehaviour>().moduleName = "StagePanel";
        _snap.Initialize(_template, _world.Table("Carousel"));
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With half = panels / 2 rounded down, the window is 1 - half to 1 + half, and the limits are
    /// 1 - half and count + half. For 20 entries, 5 panels give half = 2, so the window is -1 to 3
    /// and the limits are -1 and 22. For 3 entries half is 1, giving 0 to 2 and limits 0 and 4.
    /// Indices below 1 are places before the first entry.
    /// </summary>
    [Theory]
    [InlineData(20, 5, -1, 3, -1, 22)]
    [InlineData(5, 5, -1, 3, -1, 7)]
    [InlineData(3, 3, 0, 2, 0, 4)]
    [InlineData(1, 1, 1, 1, 1, 1)]
    public void ARefreshBuildsAtMostTheViewsPanelsAndCentresTheFirst(int count, int panels, int start, int end, int min, int max)
    {
        _snap.Refresh(count);

        Assert.Equal(panels, _scroll.content!.ChildCount);
        Assert.Equal((start, end, min, max, 1), (_snap.itemStartIndex, _snap.itemEndIndex, _snap.itemMin, _snap.itemMax, _snap.itemCurrentIndex));
        Assert.Equal(Enumerable.Range(0, panels).Select(i => (long)i), Numbers("provided"));
        Assert.Equal([0L], Numbers("selected"));
        Assert.Equal(0, _snap.CurrentPanel);
        // Content offset plus panel offset must come to 400, half of the 800-wide view.
        Assert.Equal(400f, _scroll.content.AnchoredPosition.X + ((RectTransform)_scroll.content.GetChild(0)).AnchoredPosition.X, 2);
    }

    /// <summary>
    /// A zero or negative count is ignored: the 4 panels and the total of 4 from the earlier
    /// refresh both survive.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void ARefreshWithNothingToShowKeepsThePanels(int count)
    {
        _snap.Refresh(4);

        _snap.Refresh(count);

        Assert.Equal(4, _scroll.content!.ChildCount);
        Assert.Equal(4, _snap.totalArraySize);
    }

    /// <summary>
    /// The short list limits the panels to 3, and that limit must not carry over: 20 entries need
    /// the full 5 again.
    /// </summary>
    [Fact]
    public void ALongerListAfterAShortOneGetsEnoughPanelsAgain()
    {
        _snap.Refresh(3);

        _snap.Refresh(20);

        Assert.Equal(5, _scroll.content!.ChildCount);
        Assert.Equal(5, _snap.NumberOfPanels);
    }

    /// <summary>
    /// Each page moves the window from -1..3 by one. After one page it is 0..4, still starting
    /// before entry 1, so no panel is recycled and the target moves to panel 1. After three pages
    /// it is 2..6: the panels show zero-based entries 1 to 5, so the one that held entry 0 has gone
    /// to the back, and the target stays at panel 2.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1, 0, 4)]
    [InlineData(3, 4, 2, 2, 6)]
    [InlineData(5, 6, 2, 4, 8)]
    public void PagingForwardRecyclesTheFrontPanelOnceTheWindowHasEntered(int pages, int current, int targetPanel, int start, int end)
    {
        _snap.Refresh(20);

        for (var i = 0; i < pages; i++)
        {
            _snap.GoToNextPanel();
            _world.Step(30);
        }

        Assert.Equal((current, start, end), (_snap.itemCurrentIndex, _snap.itemStartIndex, _snap.itemEndIndex));
        Assert.Equal(targetPanel, _snap.TargetPanel);
        Assert.Equal(5, _scroll.content!.ChildCount);
        // The targeted panel shows the current entry, and the panels keep consecutive entries in sibling order.
        var shown = Enumerable.Range(0, 5).Select(k => Convert.ToInt64(_scroll.content.GetChild(k).SceneObject.GetComponent<LuaBehaviour>()!.LuaSelfTable!.Get("index"))).ToList();
        Assert.Equal(current - 1, shown[_snap.TargetPanel]);
        Assert.Equal(Enumerable.Range((int)shown[0], 5).Select(i => (long)i), shown);
    }

    /// <summary>
    /// Two pages reach the third and last entry. A further page leaves the window alone but still
    /// calls SelectData, hence the repeated 2 in the list. ProvideData stays at three calls because
    /// each entry already has its own panel.
    /// </summary>
    [Fact]
    public void PagingPastTheLastEntryKeepsTheWindowAndSelectsAgain()
    {
        _snap.Refresh(3);
        _snap.GoToNextPanel();
        _world.Step(30);
        _snap.GoToNextPanel();
        _world.Step(30);
        var window = (_snap.itemStartIndex, _snap.itemEndIndex, _snap.itemCurrentIndex);

        _snap.GoToNextPanel();
        _world.Step(30);

        Assert.Equal(window, (_snap.itemStartIndex, _snap.itemEndIndex, _snap.itemCurrentIndex));
        Assert.Equal(2, _snap.TargetPanel);
        Assert.Equal([0L, 1L, 2L, 2L], Numbers("selected"));
        Assert.Equal(3, Numbers("provided").Count);
    }

    /// <summary>
    /// There is nothing before entry 1, so paging back leaves the current index and the window
    /// start as Refresh set them.
    /// </summary>
    [Fact]
    public void PagingBackFromTheFirstPanelTargetsItAgain()
    {
        _snap.Refresh(20);

        _snap.GoToPreviousPanel();

        Assert.Equal(0, _snap.TargetPanel);
        Assert.Equal((1, -1), (_snap.itemCurrentIndex, _snap.itemStartIndex));
    }

    /// <summary>
    /// Entry 10 loads 8 to 12, which Lua sees as 7 to 11, and selects 9. Entry 1 has no left
    /// neighbours, so the five loaded entries start at 1 instead. Index 99 is beyond the 20
    /// entries: the last five are loaded and nothing is selected, which the row marks with -1.
    /// </summary>
    [Theory]
    [InlineData(10, 8, 12, 9L)]
    [InlineData(99, 16, 20, -1L)]
    [InlineData(1, 1, 5, 0L)]
    public void JumpingToAnEntryLoadsItsNeighboursAndCentresIt(int index, int firstShown, int lastShown, long selected)
    {
        _snap.Refresh(20);
        // Drops what Refresh recorded, so the lists hold the calls made by the jump alone.
        _world.RunLua("Carousel.provided = {} Carousel.selected = {}");

        _snap.GoToData(index, instant: true);

        Assert.Equal(Enumerable.Range(firstShown - 1, lastShown - firstShown + 1).Select(i => (long)i), Numbers("provided"));
        Assert.Equal(selected < 0 ? [] : [selected], Numbers("selected"));
    }

    /// <summary>
    /// A velocity of exactly zero counts as Left or Down; the positive rows give Right and Up.
    /// </summary>
    [Theory]
    [InlineData(Snap.MovementAxis.Horizontal, 0f, 0f, Snap.Direction.Left)]
    [InlineData(Snap.MovementAxis.Horizontal, 5f, 0f, Snap.Direction.Right)]
    [InlineData(Snap.MovementAxis.Vertical, 0f, 0f, Snap.Direction.Down)]
    [InlineData(Snap.MovementAxis.Vertical, 0f, 3f, Snap.Direction.Up)]
    public void AReleaseTakesItsDirectionFromTheVelocity(Snap.MovementAxis axis, float vx, float vy, Snap.Direction expected)
    {
        _snap.movementAxis = axis;
        _snap.OnBeginDrag(new PointerEventData(_world.Events));
        // The velocity is set before OnEndDrag because direction and speed are taken from it
        // during that call.
        _scroll.Velocity = new Vector2(vx, vy);

        _snap.OnEndDrag(new PointerEventData(_world.Events));

        Assert.Equal(expected, _snap.releaseDirection);
        Assert.Equal(new Vector2(vx, vy).Length(), _snap.releaseSpeed);
    }

    /// <summary>
    /// A speed of 500 is too fast for a threshold of 100, so no target is chosen yet, while 1000
    /// lets it through. A threshold of -1 also lets it through although 500 is greater, so a
    /// negative value switches the wait off.
    /// </summary>
    [Theory]
    [InlineData(-1f, 500f, true)]
    [InlineData(100f, 500f, false)]
    [InlineData(1000f, 500f, true)]
    public void ATargetIsChosenAfterReleaseOnceTheSpeedIsAtOrBelowTheThreshold(float threshold, float speed, bool chosen)
    {
        _snap.Refresh(20);
        _snap.thresholdSnappingSpeed = threshold;
        _snap.OnBeginDrag(new PointerEventData(_world.Events));
        _scroll.inertia = true;
        _snap.OnEndDrag(new PointerEventData(_world.Events));
        _scroll.Velocity = new Vector2(-speed, 0);
        _scroll.decelerationRate = 1f;

        _world.Step();

        Assert.Equal(chosen, _snap.selected);
    }

    /// <summary>
    /// The comparison is strict: a release at exactly 200 stays on panel 0, and 200.5 pages to
    /// panel 1.
    /// </summary>
    [Theory]
    [InlineData(200f, 200f, 0)]
    [InlineData(200.5f, 200f, 1)]
    public void AReleaseMustBeFasterThanTheMinimumToPage(float speed, float minimum, int expectedTarget)
    {
        _snap.Refresh(20);
        _snap.minimumSwipeSpeed = minimum;
        _snap.snapTarget = Snap.SnapTarget.Next;
        // The content a little left of centre: the nearest panel's displacement is negative.
        _scroll.content!.AnchoredPosition -= new Vector2(20, 0);
        // Sets the state a finished drag would leave, without simulating one. With selected false,
        // the next frame has to choose a target from the direction and speed given here.
        _snap.selected = false;
        _snap.releaseDirection = Snap.Direction.Left;
        _snap.releaseSpeed = speed;

        _world.Step();

        Assert.Equal(expectedTarget, _snap.TargetPanel);
    }

    /// <summary>
    /// A null table is logged and otherwise ignored, so the four ProvideData calls still reach the
    /// Carousel table given in the constructor.
    /// </summary>
    [Fact]
    public void WithoutALuaTableTheEarlierReferencesStay()
    {
        _snap.Initialize(_template, null);
        _snap.Refresh(4);

        Assert.True(_world.Log.Has("Empty Lua Table in Custom Scroll Snap"));
        Assert.Equal(4, Numbers("provided").Count);
    }

    [Fact]
    public void TransitionEffectsScaleEachPanelByItsDistanceFromTheCentre()
    {
        // The curve climbs from 0.5 at -500 to 1 at 0. The right-hand panel sits 250 to the
        // positive side (200 wide plus a 50 gap), past the last key, so it keeps scale 1; with the
        // sign reversed it would get 0.75. The unknown label must leave the scale untouched, or a
        // 9 would appear.
        _snap.transitionEffects.Add(new TransitionEffect { label = "localScale.y", function = Embervale.Engine.Particles.Curve.Linear(-500, 0.5f, 0, 1f) });
        _snap.transitionEffects.Add(new TransitionEffect { label = "unknown", function = Embervale.Engine.Particles.Curve.Constant(9) });
        _snap.Refresh(20);

        _world.Step();

        var centre = _scroll.content!.GetChild(0);
        var right = _scroll.content.GetChild(1);
        Assert.Equal(new Vector3(1, 1, 0), centre.LocalScale);
        Assert.Equal(1f, right.LocalScale.Y, 3);
    }

    /// <summary>
    /// Lua arrays start at 1, so the range runs from 1 to the length, and an empty table gives an
    /// empty list. Convert accepts whichever numeric type the evaluation returns.
    /// </summary>
    private List<long> Numbers(string list)
    {
        var count = Convert.ToInt32(_world.Eval($"#Carousel.{list}"));
        return Enumerable.Range(1, count).Select(i => Convert.ToInt64(_world.Eval($"Carousel.{list}[{i}]"))).ToList();
    }
}
