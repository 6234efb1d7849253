/*
 * Compares filling a UI draw list with filling a plain list of rectangles. Both lists are fields
 * that each invocation clears first, so entries do not pile up between runs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Embervale.Bench.Graphics;

/// <summary>Filling a frame's UI draw list with 1,000 quads (plain and nine-sliced) against adding 1,000 rectangles to a list.</summary>
[MemoryDiagnoser]
public class UIDrawListBenchmark
{
    private const int Count = 1000;
    private readonly List<RectF> _rects = new(Count);
    private readonly UIDrawList _list = new();
    /// <summary>
    /// The 8-unit borders leave a 16 by 16 centre in the 32 by 32 texture.
    /// </summary>
    private readonly Sprite _sliced = new(new Texture2D(32, 32), border: new Vector4(8, 8, 8, 8));

    [Benchmark(Baseline = true)]
    public int RectangleList()
    {
        // Clear keeps the capacity set at construction, so these adds never reallocate.
        _rects.Clear();
        for (var i = 0; i < Count; i++)
        {
            _rects.Add(new RectF(i, i, 100, 40));
        }

        return _rects.Count;
    }

    [Benchmark]
    public int Quads()
    {
        _list.Clear();
        for (var i = 0; i < Count; i++)
        {
            _list.AddRect(new RectF(i, i, 100, 40), Color.White);
        }

        return _list.Count;
    }

    [Benchmark]
    public int NineSlicedSprites()
    {
        _list.Clear();
        // 1000 / 9 gives 111 sprites, which at nine pieces each make 999, close to the other
        // cases.
        for (var i = 0; i < Count / 9; i++)
        {
            _list.AddSprite(_sliced, new RectF(i, i, 100, 40), Color.White, sliced: true);
        }

        return _list.Count;
    }
}
