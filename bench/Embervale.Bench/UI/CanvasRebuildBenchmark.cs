using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;

namespace Embervale.Bench.UI;

/// <summary>
/// One frame of UI work for a canvas of 2,000 images and 500 texts in a grid: rebuilding everything (layout, all
/// meshes, the draw list) against a frame where nothing changed, one where one image changed colour and one where
/// one text changed. The full rebuild is the baseline.
/// </summary>
[MemoryDiagnoser]
public class CanvasRebuildBenchmark
{
    private HeadlessHost _host = null!;
    private Canvas _canvas = null!;
    private GridLayoutGroup _grid = null!;
    private readonly List<Image> _images = new();
    private readonly List<Text> _texts = new();
    private readonly UIDrawList _list = new();
    private int _tick;
    private UIDrawCommand[] _copy = Array.Empty<UIDrawCommand>();

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        UISystem.Current.SetScreenSize(new Vector2(1920, 1080));
        var root = new SceneObject("Canvas", rectTransform: true);
        _canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);
        var panel = new SceneObject("Grid", rectTransform: true).RectTransform!;
        panel.SetParent(root.Transform, false);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;
        _grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        _grid.CellSize = new Vector2(36, 20);
        _grid.Spacing = new Vector2(2, 2);
        var sprite = new Sprite(new Texture2D(32, 32, "cell"), border: new Vector4(6, 6, 6, 6));
        var font = Font.Default;
        for (var i = 0; i < 2500; i++)
        {
            var cell = new SceneObject($"cell{i}", rectTransform: true).RectTransform!;
            cell.SetParent(panel, false);
            if (i % 5 == 4)
            {
                var text = cell.SceneObject.AddComponent<Text>();
                text.Font = font;
                text.FontSize = 12;
                text.Alignment = TextAnchor.MiddleCenter;
                text.Value = $"<b>{i}</b> pts";
                _texts.Add(text);
            }
            else
            {
                var image = cell.SceneObject.AddComponent<Image>();
                image.Sprite = sprite;
                image.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Filled;
                image.FillAmount = 0.7f;
                _images.Add(image);
            }
        }

        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int FullRebuild()
    {
        _canvas.MarkAllDirty();
        return Frame();
    }

    [Benchmark]
    public int NothingChanged() => Frame();

    /// <summary>The canvas's own work on a frame without changes: the dirty checks only.</summary>
    [Benchmark]
    public int NothingChangedRebuildOnly()
    {
        _canvas.Rebuild();
        return _canvas.RebuildCount;
    }

    /// <summary>Handing the kept commands to the renderer's list, one call per command.</summary>
    [Benchmark]
    public int FillDrawListOnly()
    {
        _list.Clear();
        _canvas.AppendTo(_list);
        return _list.Count;
    }

    /// <summary>What a bulk copy of the kept commands would cost (a block copy into an array).</summary>
    [Benchmark]
    public int BlockCopyOfCommands()
    {
        var commands = (List<UIDrawCommand>)_canvas.Commands;
        if (_copy.Length < commands.Count)
        {
            _copy = new UIDrawCommand[commands.Count];
        }

        commands.CopyTo(_copy);
        return commands.Count;
    }

    [Benchmark]
    public int OneImageChanged()
    {
        _images[_tick++ % _images.Count].Color = (_tick & 1) == 0 ? Color.White : Color.Grey;
        return Frame();
    }

    [Benchmark]
    public int OneTextChanged()
    {
        _texts[_tick++ % _texts.Count].Value = (_tick & 1) == 0 ? "99 pts" : "98 pts";
        return Frame();
    }

    private int Frame()
    {
        _canvas.Rebuild();
        _list.Clear();
        UISystem.Current.FillUIDrawList(_list, 1920, 1080);
        return _list.Count;
    }
}
