using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace Embervale.Bench.UI;

/// <summary>
/// One frame of a recycling list of 10,000 entries (cells with an image and a label) filled by a script through the
/// client's list bridge: flung (a velocity kept up every frame, two cells in and two out per frame, turning at
/// either end) against the same view standing still. Once warmed up a flung frame must allocate nothing in the host (Allocated column: 0 B),
/// and no frame may hold more cells than the view and its margins can show, which every flung frame checks.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListScrollBenchmarks
{
    private const int Entries = 10_000;
    private const float CellHeight = 50f;
    private const float ViewHeight = 600f;
    private const float Margin = 50f;
    private const float FlingSpeed = 6000f;

    private const string Scripts = """
        BenchCell = {}
        function BenchCell.new(self) return { index = -1 } end
        Roster = { filled = 0 }
        function Roster:ProvideData(cell, index)
          cell.index = index
          self.filled = self.filled + 1
        end
        function Roster:ResetData(cell) cell.index = -1 end
        """;

    private ScriptedUIWorld _world = null!;
    private RecyclingListView _view = null!;
    private CustomLoopScroll _list = null!;
    private float _direction = 1f;
    private int _cellBound;

    /// <summary>The most cells the view may hold: the view and both margins in cells, plus one cut at each end.</summary>
    public static int CellBound => (int)MathF.Ceiling((ViewHeight + 2 * Margin) / CellHeight) + 1;

    [GlobalSetup]
    public void Setup()
    {
        _world = new ScriptedUIWorld(Scripts);
        using var scope = _world.Host.Enter();
        var viewRect = _world.At("list", new Vector2(100, 60), new Vector2(400, ViewHeight));
        _view = viewRect.SceneObject.AddComponent<RecyclingListView>();
        _view.content = ScriptedUIWorld.Rect(viewRect, "content", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        _view.cellSize = new Vector2(400, CellHeight);
        _view.margin = Margin;
        _view.horizontal = false;
        _view.movementType = MovementType.Clamped;
        _list = viewRect.SceneObject.AddComponent<CustomLoopScroll>();
        _list.scrollRect = _view;
        _list.Initialize(CellTemplate(), _world.Table("Roster"));
        _world.Host.Step();
        _list.Refresh(Entries, refill: true);
        _cellBound = CellBound;

        // Warm up: one fling over the whole list and back fills the pool and the cells' tables.
        var frames = (int)(Entries * CellHeight / FlingSpeed * 60f) * 2 + 120;
        for (var i = 0; i < frames; i++)
        {
            Fling();
        }

        if (_view.LiveCellCount > _cellBound || _view.LiveCellCount < ViewHeight / CellHeight)
        {
            throw new InvalidOperationException($"The view holds {_view.LiveCellCount} cells; it should hold {ViewHeight / CellHeight} to {_cellBound}.");
        }

        Console.WriteLine($"// Recycling list: {Entries} entries, {_view.LiveCellCount} live cells (bound {_cellBound}), {_list.LiveCellCount} bound to scripts.");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true, Description = "standing still, 10k entries")]
    public int StandingStill()
    {
        using var scope = _world.Host.Enter();
        _view.StopMovement();
        _world.Host.Step();
        return _view.FirstLiveIndex;
    }

    [Benchmark(Description = "flinging, 10k entries")]
    public int Flinging()
    {
        using var scope = _world.Host.Enter();
        Fling();
        if (_view.LiveCellCount > _cellBound)
        {
            throw new InvalidOperationException($"{_view.LiveCellCount} cells live at offset {_view.ScrollOffset}; the view shows at most {_cellBound}.");
        }

        return _view.FirstLiveIndex;
    }

    /// <summary>A cell as a list's template makes one: a background image and a label.</summary>
    private static SceneObject CellTemplate()
    {
        var template = ScriptedUIWorld.CellTemplate("entry", "BenchCell", new Vector2(400, CellHeight));
        template.AddComponent<Image>();
        var label = ScriptedUIWorld.Rect(template.Transform, "label", new Vector2(300, 40), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var text = label.SceneObject.AddComponent<Text>();
        text.Value = "Entry";
        text.FontSize = 20;
        return template;
    }

    private void Fling()
    {
        var max = Entries * CellHeight - ViewHeight;
        if (_view.ScrollOffset >= max - 1f)
        {
            _direction = -1f;
        }
        else if (_view.ScrollOffset <= 1f)
        {
            _direction = 1f;
        }

        _view.Velocity = new Vector2(0f, FlingSpeed * _direction);
        _world.Host.Step();
    }
}
