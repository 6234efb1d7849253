using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;
using Embervale.Testing;

namespace Embervale.Client.Tests.Startup;

/// <summary>
/// The lobby's hero roster on the hand-driven clock: scrolled by pointer drags from the first hero to the last, with
/// the cells alive, the cells filled and the position over a refresh watched on every frame.
/// </summary>
public sealed class LobbyRosterTests : StartupFixture
{
    private const int HeroCount = 500;

    // Records each fill of a roster cell (index) per frame, and can break the fill of one index.
    private const string FillRecorder = """
        lobbyFills = {}
        local heroes = app.lobby.heroes
        local fill = heroes.FillCell
        heroes.FillCell = function(self, cell, index)
          lobbyFills[#lobbyFills + 1] = index
          if index == lobbyBrokenIndex then error("hero " .. index .. " has no data") end
          return fill(self, cell, index)
        end
        """;

    private SceneObject Lobby => LuaManager.LuaManager.Instance.luaMonoPrefab!;

    private LuaManager.LuaEnv Lua => LuaManager.LuaManager.Instance.luaEnv!;

    private RecyclingListView Roster => Lobby.GetComponentsInChildren<RecyclingListView>().Single();

    private void StartWithHeroes(int? brokenIndex = null)
    {
        LoadStartScene();
        StepUntilGame();
        Host.StepFrames(3);
        Assert.True(Lua.DoString($$"""
            lobbyBrokenIndex = {{brokenIndex ?? -1}}
            local data = require("hero_roster")
            app.lobby.heroes:UseHeroes(LobbyHeroes.BuildHeroes({ bases = data.bases, ranks = {{HeroCount}} / #data.bases,
              lockedFromRank = data.lockedFromRank, xpPerLevel = data.xpPerLevel }))
            """, "test"));
        Host.StepFrames(2);
        Assert.True(Lua.DoString(FillRecorder, "test"));
    }

    private List<long> TakeFills()
    {
        using var fills = Lua.GetGlobalTable("lobbyFills")!;
        var taken = fills.Pairs().Select(p => Convert.ToInt64(p.Value)).ToList();

        Assert.True(Lua.DoString("lobbyFills = {}", "test"));
        return taken;
    }

    private static HashSet<long> Live(RecyclingListView view)
        => view.FirstLiveIndex < 0 ? [] : [.. Enumerable.Range(view.FirstLiveIndex, view.LiveCellCount).Select(i => (long)i)];

    // Whole lines that fit the view and both margins, one more for a line cut at each end.
    private static int MostCells(RecyclingListView view)
    {
        var lineStep = view.cellSize.Y + view.spacing.Y;
        var lines = (int)MathF.Ceiling((view.ViewRect.Rect.Height + 2 * view.margin) / lineStep) + 1;
        return lines * view.constraintCount;
    }

    private static Vector2 Centre(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        return new Vector2(centre.X, centre.Y);
    }

    /// <summary>One drag of the pointer over the roster, a few pixels a frame, with the checks after every frame.</summary>
    private void DragOnce(RecyclingListView view, float distance, Action afterFrame)
    {
        var start = Centre(view.SceneObject.RectTransform!) - new Vector2(0, distance / 2);
        var events = EventSystem.Current;
        events.SimulatePointerDown(start);
        afterFrame();
        const int Steps = 8;
        for (var i = 1; i <= Steps; i++)
        {
            events.SimulatePointerMove(start + new Vector2(0, distance * i / Steps));
            Host.Step();
            afterFrame();
        }

        events.SimulatePointerUp(start + new Vector2(0, distance));
        Host.Step();
        afterFrame();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void ScrollingFiveHundredHeroesKeepsOnlyTheCellsInSightAndFillsEachWhenItComesIntoView(int width, int height)
    {
        UISystem.Current.SetScreenSize(new Vector2(width, height));
        StartWithHeroes();
        var view = Roster;
        Assert.Equal(HeroCount, view.TotalCount);
        var most = MostCells(view);
        var filledEver = new HashSet<long>();
        var live = Live(view);
        filledEver.UnionWith(live);
        TakeFills();

        void Check()
        {
            var now = Live(view);
            Assert.InRange(view.LiveCellCount, 1, most);
            var fills = TakeFills();
            // Exactly the indices that came into range were filled, each once; the cells that stayed were not touched again.
            Assert.Equal(now.Except(live).Order(), fills.Order());
            filledEver.UnionWith(fills);
            live = now;
        }

        for (var drag = 0; drag < 400 && view.LastLiveIndex < HeroCount - 1; drag++)
        {
            DragOnce(view, 240f, Check);
        }

        // Let the fling settle at the end, still checking.
        for (var i = 0; i < 120; i++)
        {
            Host.Step();
            Check();
        }

        Assert.Equal(HeroCount - 1, view.LastLiveIndex);
        Assert.Equal(Enumerable.Range(0, HeroCount).Select(i => (long)i), filledEver.Order());

        var first = view.FirstLiveIndex;
        var offset = view.ScrollOffset;
        Assert.True(Lua.DoString("app.lobby.heroes:Refresh()", "test"));
        Host.StepFrames(2);

        Assert.Equal(first, view.FirstLiveIndex);
        Assert.Equal(offset, view.ScrollOffset, 0.5);
    }

    [Fact]
    public void AHeroWhoseFillFailsIsLoggedWithTheCellModuleAndItsCellStaysEmptyWhileTheRosterScrolls()
    {
        using var log = new LogCapture();
        StartWithHeroes(brokenIndex: 12);
        var view = Roster;
        Assert.True(Lua.DoString("app.lobby.heroes:Refresh()", "test"));
        for (var drag = 0; drag < 20 && view.FirstLiveIndex <= 12; drag++)
        {
            DragOnce(view, 240f, () => { });
        }

        Assert.Contains(log.Errors, e => e.Contains("HeroCell.ProvideData", StringComparison.Ordinal) && e.Contains("hero 12 has no data", StringComparison.Ordinal));
        Assert.True(view.FirstLiveIndex > 12, "the roster stopped scrolling after the failing hero");

        // Back near the top the broken hero's cell is alive and empty; the cells beside it are filled.
        view.JumpToCell(10);
        Host.StepFrames(2);
        Assert.InRange(12, view.FirstLiveIndex, view.LastLiveIndex);
        var cells = Lobby.GetComponentsInChildren<CustomLoopScroll>().Single().Items
            .Select(p => (Index: p.Value?.Get("index"), Name: p.Key.Find("Name")!.SceneObject.GetComponent<Text>()!.Value)).ToList();
        var unfilled = Assert.Single(cells, c => c.Index is null);
        Assert.Equal(string.Empty, unfilled.Name);
        Assert.All(cells.Where(c => c.Index is not null), c => Assert.NotEqual(string.Empty, c.Name));
    }
}
