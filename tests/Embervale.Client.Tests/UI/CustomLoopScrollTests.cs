/*
 * Checks the bridge between a recycling list view and Lua: cells are filled through
 * Roster:ProvideData, given back through Roster:ResetData and, in the multi list, chosen by
 * Roster:GetCellType. The constructor loads these scripts and builds a vertical view 300 high with
 * cells of 50, so six entries fit when the offset is a multiple of 50 and the margin is 0. Tests
 * add a single or multi bridge to that view, refresh or scroll it, then compare the live cells
 * with what the Lua tables recorded. Calls must go in the order scrollRect, Initialize, Refresh.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Templates;
using Embervale.Engine.UI;
using LuaManager;

namespace Embervale.Client.Tests.UI;

public sealed class CustomLoopScrollTests : IDisposable
{
    /// <summary>
    /// Bookkeeping for the tests: HeroCell.made counts tables and numbers them from 1, provided
    /// lists filled indexes in order, and reset counts returns per cell id. The failure check comes
    /// before the recording, so a failed index is not in provided; failAt = -1 matches no entry.
    /// GetCellType gives 0 for even and 1 for odd indexes.
    /// </summary>
    private const string Scripts = """
        HeroCell = {}
        function HeroCell.new(self) HeroCell.made = (HeroCell.made or 0) + 1 return { id = HeroCell.made } end
        Roster = { provided = {}, reset = {}, failAt = -1 }
        function Roster:ProvideData(cell, index)
          if index == self.failAt then error("no hero " .. index) end
          cell.index = index
          self.provided[#self.provided + 1] = index
        end
        function Roster:ResetData(cell)
          self.reset[cell.id] = (self.reset[cell.id] or 0) + 1
          cell.index = nil
        end
        function Roster:GetCellType(index) return index % 2 end
        """;

    private readonly UIWorld _world = new();
    private readonly SceneObject _listObject;
    private readonly RecyclingListView _view;

    public CustomLoopScrollTests()
    {
        // Makes the components of the bridge's assembly known to the registry before the tests use
        // them.
        ComponentRegistry.RegisterAssembly(typeof(LuaBehaviour).Assembly);
        _world.RunLua(Scripts);
        var viewRect = _world.At("list", new Vector2(100, 100), new Vector2(200, 300));
        _listObject = viewRect.SceneObject;
        _view = _listObject.AddComponent<RecyclingListView>();
        _view.content = UIWorld.Rect(viewRect, "content", Vector2.Zero);
        _view.cellSize = new Vector2(200, 50);
        _view.margin = 0f;
        _view.horizontal = false;
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ClearingReturnsEveryCellWithResetDataOnceEachAndParksThemNoMore()
    {
        var list = NewSingle();
        list.Refresh(30, refill: true);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (long)i), Provided());
        // Read before Clear, which brings the count down to 0.
        var live = list.LiveCellCount;

        list.Clear();

        Assert.Equal(6, live);
        Assert.Equal(0, list.LiveCellCount);
        Assert.Equal(Enumerable.Repeat(1L, 6), Enumerable.Range(1, 6).Select(id => Convert.ToInt64(_world.Eval($"Roster.reset[{id}]"))));
        // No seventh id was reset, so the six visible entries did not cost a spare cell.
        Assert.Null(_world.Eval("Roster.reset[7]"));
        Assert.Equal(0, _view.LiveCellCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARefreshWhileHiddenIsRememberedAndRunsInPlaceWhenShown(bool refill)
    {
        var list = NewSingle();
        list.Refresh(100, refill: true);
        // Entry 40 sits at offset 2000. With 60 entries the furthest offset is 60 * 50 - 300 =
        // 2700, so the position is still valid after the list shrinks.
        _view.JumpToCell(40);
        _listObject.SetActive(false);

        list.Refresh(60, refill);

        Assert.Equal(60, list.RequestedRefillAmount);
        // While the object is hidden the view keeps its old count; the new one waits in
        // RequestedRefillAmount, where -1 means that nothing is pending.
        Assert.Equal(100, _view.TotalCount);

        _listObject.SetActive(true);

        Assert.Equal(-1, list.RequestedRefillAmount);
        Assert.Equal(60, _view.TotalCount);
        // In place: the view stays at entry 40 instead of going back to the top.
        Assert.Equal(40, list.GetFirstItem());
    }

    [Fact]
    public void ATakenAgainCellKeepsItsLuaTable()
    {
        var list = NewSingle();
        list.Refresh(100, refill: true);
        // Entries 60 to 65 share nothing with 0 to 5, so both jumps replace the whole view and
        // force cells to be reused.
        _view.JumpToCell(60);
        _view.JumpToCell(0);

        // Cells were parked and taken again: no more tables than cells ever alive at once.
        Assert.Equal(6L, _world.Eval("HeroCell.made"));
    }

    [Fact]
    public void AFailingProvideDataIsLoggedWithItsModuleAndTheListKeepsScrolling()
    {
        var list = NewSingle();
        // Entry 3 is in the first view, so the error strikes during the refresh itself; the later
        // jump shows that the list was not left half built.
        _world.RunLua("Roster.failAt = 3");

        list.Refresh(50, refill: true);
        _view.JumpToCell(20);

        Assert.Contains(_world.Log.Errors, e => e.Contains("HeroCell.ProvideData", StringComparison.Ordinal) && e.Contains("no hero 3", StringComparison.Ordinal));
        Assert.Equal(20, list.GetFirstItem());
        Assert.Contains(20L, Provided());
    }

    [Fact]
    public void AMultiListTakesEachCellFromTheTemplateTheScriptNames()
    {
        var multi = _listObject.AddComponent<CustomLoopScrollMulti>();
        multi.scrollRect = _view;
        // The number from GetCellType is the position in this array: 0 takes "even" and 1 takes
        // "odd". Created cells keep the template's name at the start of theirs, which the check
        // below relies on.
        multi.Initialize([CellTemplate("even"), CellTemplate("odd")], _world.Table("Roster"));

        multi.Refresh(10, refill: true);

        Assert.All(multi.Items, p => Assert.Equal(p.Key.SceneObject.Name.StartsWith("odd", StringComparison.Ordinal) ? 1 : 0, p.Value.CellType));
        Assert.Equal(6, multi.Items.Count);
        Assert.Equal(3, multi.Items.Count(p => p.Value.CellType == 1));
    }

    [Fact]
    public void AFailingCallOfAMultiListIsLoggedUnderTheModuleOfItsOwnCell()
    {
        // Replaces the shared ProvideData for this test with one that fails at one even and one
        // odd index, so each of the two modules has exactly one error to its name.
        _world.RunLua("""
            VillainCell = {}
            function VillainCell.new(self) return {} end
            function Roster:ProvideData(cell, index) if index == 2 or index == 3 then error("no cell " .. index) end end
            """);
        var villain = CellTemplate("odd");
        villain.GetComponent<LuaBehaviour>()!.moduleName = "VillainCell";
        var multi = _listObject.AddComponent<CustomLoopScrollMulti>();
        multi.scrollRect = _view;
        multi.Initialize([CellTemplate("even"), villain], _world.Table("Roster"));

        multi.Refresh(10, refill: true);

        Assert.Contains(_world.Log.Errors, e => e.Contains("HeroCell.ProvideData", StringComparison.Ordinal) && e.Contains("no cell 2", StringComparison.Ordinal));
        Assert.Contains(_world.Log.Errors, e => e.Contains("VillainCell.ProvideData", StringComparison.Ordinal) && e.Contains("no cell 3", StringComparison.Ordinal));
        // Guards against errors being logged under the first template's module whatever cell
        // failed.
        Assert.DoesNotContain(_world.Log.Errors, e => e.Contains("HeroCell.ProvideData", StringComparison.Ordinal) && e.Contains("no cell 3", StringComparison.Ordinal));
    }

    [Fact]
    public void ACellTypeOutsideTheTemplatesFailsTheRequest()
    {
        var multi = _listObject.AddComponent<CustomLoopScrollMulti>();
        multi.scrollRect = _view;
        // With a single template only type 0 exists; index 1 asks for type 1, and the exception
        // must reach the caller of Refresh.
        multi.Initialize([CellTemplate("only")], _world.Table("Roster"));

        Assert.Throws<ArgumentOutOfRangeException>(() => multi.Refresh(10, refill: true));
    }

    [Fact]
    public void ABridgeWithoutItsListViewSaysSoOnceAndStaysInert()
    {
        var lonely = new SceneObject("LonelyList", rectTransform: true).AddComponent<CustomLoopScroll>();

        lonely.Initialize(CellTemplate("cell"), _world.Table("Roster"));
        lonely.Refresh(10, refill: true);

        // The count covers Initialize and Refresh together, and matches on the quoted object name
        // so that other errors do not disturb it.
        Assert.Equal(2, _world.Log.Errors.Count(e => e.Contains("\"LonelyList\"", StringComparison.Ordinal)));
        Assert.Null(lonely.GetObject(0));
    }

    [Fact]
    public void DraggingARosterOfFiveHundredFromTopToBottomKeepsFewCellsFilledWithWhatIsInView()
    {
        _listObject.AddComponent<Image>();
        var list = NewSingle();
        _view.margin = 50f;
        _view.movementType = MovementType.Clamped;
        list.Refresh(500, refill: true);
        // The viewport plus both margins is 400 high, or 8 cells, and one more appears when cells
        // are cut at both ends: 9. The furthest offset below is 500 * 50 - 300 = 24700.
        var bound = (int)MathF.Ceiling((300 + 2 * 50f) / 50f) + 1;
        var max = 500 * 50f - 300f;

        // A drag moves the pointer from 120 to 380, or 260 units, so roughly a hundred drags reach
        // the end. The limit of 400 only stops the loop if scrolling gets stuck.
        for (var drag = 0; drag < 400 && _view.ScrollOffset < max - 0.5f; drag++)
        {
            _world.Input.PressMouse(new Vector2(200, 120));
            StepAndCheck(list, bound);
            for (var y = 140; y <= 380; y += 20)
            {
                _world.Input.MousePosition = new Vector2(200, y);
                StepAndCheck(list, bound);
            }

            _world.Input.ReleaseMouse();
            // Frames after the release let any remaining motion run, with the cells checked during
            // it as well.
            for (var i = 0; i < 8; i++)
            {
                StepAndCheck(list, bound);
            }
        }

        Assert.Equal(max, _view.ScrollOffset, 1);
        // Scrolling one way, every entry was filled exactly once, when it came into range.
        Assert.Equal(Enumerable.Range(0, 500).Select(i => (long)i), Provided());

        list.Refresh(500, refill: false);
        _world.Step(2);
        Assert.Equal(max, _view.ScrollOffset, 1);
        // 24700 / 50 = 494. Entry 493 is still live inside the margin, so the first item is
        // counted from the visible edge.
        Assert.Equal(494, list.GetFirstItem());
    }

    /// <summary>
    /// Works out from the offset alone which entries belong in range and compares them with the
    /// index each live Lua table holds. An entry counts if it overlaps the view widened by 50 at
    /// both ends; merely touching the edge is not enough. At offset 120 that is entries 1 to 9, the
    /// full bound of 9; at offset 0 it is 0 to 6.
    /// </summary>
    private void StepAndCheck(CustomLoopScroll list, int bound)
    {
        _world.Step();
        Assert.True(list.LiveCellCount <= bound, $"{list.LiveCellCount} cells at {_view.ScrollOffset}");
        var offset = _view.ScrollOffset;
        var expected = Enumerable.Range(0, 500).Where(i => i * 50f + 50f > offset - 50f && i * 50f < offset + 300f + 50f).Select(i => (long)i);
        var shown = list.Items.Values.Select(t => Convert.ToInt64(t!.Get("index"))).OrderBy(i => i);
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// Sets scrollRect before Initialize, since a bridge without its view only logs errors.
    /// </summary>
    private CustomLoopScroll NewSingle()
    {
        var list = _listObject.AddComponent<CustomLoopScroll>();
        list.scrollRect = _view;
        list.Initialize(CellTemplate("hero"), _world.Table("Roster"));
        return list;
    }

    private static SceneObject CellTemplate(string name)
    {
        var template = new SceneObject(name, rectTransform: true);
        // Switched off before the LuaBehaviour is added, so the template stays a pattern; the
        // tests expect exactly as many Lua tables as cells, with none for the template.
        template.SetActive(false);
        template.AddComponent<LuaBehaviour>().moduleName = "HeroCell";
        return template;
    }

    /// <summary>
    /// Returns the indexes filled since the test began, in order and with repeats, not just those
    /// on screen. Lua arrays start at 1, hence the range.
    /// </summary>
    private List<long> Provided()
    {
        var count = Convert.ToInt32(_world.Eval("#Roster.provided"));
        return Enumerable.Range(1, count).Select(i => Convert.ToInt64(_world.Eval($"Roster.provided[{i}]"))).ToList();
    }
}
