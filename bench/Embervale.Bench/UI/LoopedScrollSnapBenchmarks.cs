using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Particles;
using Embervale.Engine.UI;
using Snap = CustomLoopedScrollSnap;

namespace Embervale.Bench.UI;

/// <summary>
/// One frame of a looped scroll snap over 1,000 entries filled by a script, with the four kinds of transition
/// effect on every panel (scale on both axes, depth, turn): resting, against paging (a page every
/// <see cref="FramesPerPage"/> frames, the snap gliding and settling in between, recycling a panel per page, turning at
/// either end), and the same paging with the effects off, all on the same snap in the same run.
/// </summary>
[MemoryDiagnoser]
public class LoopedScrollSnapBenchmarks
{
    private const int Entries = 1_000;
    private const int FramesPerPage = 24;

    private const string Scripts = """
        StagePanel = {}
        function StagePanel.new(self) return { index = -1 } end
        Carousel = { selected = -1 }
        function Carousel:ProvideData(panel, index) panel.index = index end
        function Carousel:SelectData(panel, index) self.selected = index end
        """;

    private readonly List<TransitionEffect> _effects = new();
    private readonly List<TransitionEffect> _noEffects = new();
    private ScriptedUIWorld _world = null!;
    private Snap _snap = null!;
    private int _frame;
    private bool _forward = true;

    [GlobalSetup]
    public void Setup()
    {
        _world = new ScriptedUIWorld(Scripts);
        using var scope = _world.Host.Enter();
        var view = _world.At("carousel", new Vector2(40, 200), new Vector2(1200, 300));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.SetActive(false);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.content = ScriptedUIWorld.Rect(view, "content", new Vector2(1200, 300), Vector2.Zero, new Vector2(0.5f, 0.5f));
        scroll.movementType = MovementType.Unrestricted;
        _snap = view.SceneObject.AddComponent<Snap>();
        _snap.sizeControl = Snap.SizeControl.Manual;
        _snap.size = new Vector2(240, 300);
        view.SceneObject.SetActive(true);
        _effects.Add(Effect("localScale.x", 0.6f));
        _effects.Add(Effect("localScale.y", 0.6f));
        _effects.Add(Effect("localPosition.z", -80f));
        _effects.Add(new TransitionEffect { label = "localRotation.y", function = Curve.Linear(-600, -35f, 600, 35f) });
        _snap.transitionEffects = _effects;
        var template = ScriptedUIWorld.CellTemplate("stage", "StagePanel", new Vector2(240, 300));
        template.AddComponent<Image>();
        _snap.Initialize(template, _world.Table("Carousel"));
        _world.Host.Step();
        _snap.Refresh(Entries);

        // Warm up: page once to the last entry and back.
        for (var i = 0; i < Entries * 2 * FramesPerPage + 60; i++)
        {
            Page();
        }

        // Paged no faster than the glide settles, the carousel comes to rest; paged faster it can run on by itself,
        // as recycling leaves the panel positions it targets as they were, and would not be measuring paging.
        _world.Host.StepFrames(60);
        var resting = _snap.Content!.AnchoredPosition;
        _world.Host.StepFrames(60);

        if (Vector2.Distance(resting, _snap.Content.AnchoredPosition) > 1f)
        {
            throw new InvalidOperationException($"The carousel did not come to rest: {resting} then {_snap.Content.AnchoredPosition}.");
        }

        Console.WriteLine($"// Looped scroll snap: {Entries} entries on {_snap.Content!.ChildCount} panels, {_effects.Count} effects, entry {_snap.itemCurrentIndex} current.");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true, Description = "resting, effects on, 1k entries")]
    public int Resting()
    {
        using var scope = _world.Host.Enter();
        _snap.transitionEffects = _effects;
        _world.Host.Step();
        return _snap.itemCurrentIndex;
    }

    [Benchmark(Description = "paging, effects on, 1k entries")]
    public int PagingWithEffects()
    {
        using var scope = _world.Host.Enter();
        _snap.transitionEffects = _effects;
        Page();
        return _snap.itemCurrentIndex;
    }

    [Benchmark(Description = "paging, effects off, 1k entries")]
    public int PagingWithoutEffects()
    {
        using var scope = _world.Host.Enter();
        _snap.transitionEffects = _noEffects;
        Page();
        return _snap.itemCurrentIndex;
    }

    private static TransitionEffect Effect(string label, float atEdge) => new()
    {
        label = label,
        function = new Curve { Keys = [new CurveKey(-600, atEdge), new CurveKey(0, label == "localPosition.z" ? 0f : 1f), new CurveKey(600, atEdge)] },
    };

    private void Page()
    {
        if (++_frame % FramesPerPage == 0)
        {
            if (_snap.itemCurrentIndex >= Entries)
            {
                _forward = false;
            }
            else if (_snap.itemCurrentIndex <= 1)
            {
                _forward = true;
            }

            if (_forward)
            {
                _snap.GoToNextPanel();
            }
            else
            {
                _snap.GoToPreviousPanel();
            }
        }

        _world.Host.Step();
    }
}
