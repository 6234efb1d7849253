/*
 * Keeps a fixed load of endlessly looping tweens and sequences alive and measures one update of
 * the service that drives them. Setup creates the animated objects on a headless host, and the
 * service benchmark then advances them by a sixtieth of a second per call. The baseline runs on
 * its own arrays and clock, independent of the service.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Tweening;

namespace Embervale.Bench.Tweening;

/// <summary>
/// One frame of the tween service with 500 running tweens and 125 sequences of four tweens, against a plain loop
/// that eases the same number of values by hand (the baseline).
/// </summary>
[MemoryDiagnoser]
public class TweenUpdateBenchmark
{
    private const int TweenCount = 500;
    private const int SequenceCount = 125;
    private HeadlessHost _host = null!;
    private TweenService _service = null!;
    /// <summary>
    /// One slot per tween, counting those inside sequences: 500 + 125 * 4 = 1,000.
    /// </summary>
    private readonly float[] _start = new float[TweenCount + SequenceCount * 4];
    private readonly float[] _end = new float[TweenCount + SequenceCount * 4];
    private readonly float[] _value = new float[TweenCount + SequenceCount * 4];
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        _service = TweenService.Current;
        _service.SetCapacity(TweenCount + 10, SequenceCount + 10);
        for (var i = 0; i < TweenCount; i++)
        {
            var t = new SceneObject($"t{i}", rectTransform: i % 2 == 0).Transform;
            if (t is RectTransform rt)
            {
                // Durations run from 1.0 to 1.6 seconds, so these tweens do not all turn in the
                // same frame; endless loops keep the load constant.
                rt.DoAnchorPos(new Vector2(i, 100), 1f + i % 7 * 0.1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
            }
            else
            {
                t.DoScale(1.5f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }

        for (var i = 0; i < SequenceCount; i++)
        {
            var t = new SceneObject($"s{i}").Transform;
            Tweens.Sequence()
                .Append(t.DoMoveX(10f, 0.3f))
                .Join(t.DoScaleY(2f, 0.3f).SetEase(Ease.OutBack))
                .Append(t.DoMoveY(5f, 0.4f))
                .Append(t.DoPunchScale(new Vector3(0.2f), 0.5f))
                .AppendCallback(() => { })
                .SetLoops(-1);
        }

        for (var i = 0; i < _end.Length; i++)
        {
            _end[i] = i;
        }

        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public float HandEasedValues()
    {
        // Wraps within 0 to 1, so the easing input stays in range however many calls are made.
        _time = (_time + 1f / 60f) % 1f;
        var t = EaseCurves.Evaluate(Ease.OutQuad, _time);
        var sum = 0f;
        for (var i = 0; i < _value.Length; i++)
        {
            _value[i] = _start[i] + (_end[i] - _start[i]) * t;
            sum += _value[i];
        }

        // Returning the sum keeps the loop's work from being optimised away.
        return sum;
    }

    [Benchmark]
    public int TweenServiceFrame()
    {
        // Calls the service directly and not through a host step, which leaves other engine work
        // out of the result.
        _service.Update(1f / 60f, 1f / 60f);
        return _service.TweenCount + _service.SequenceCount;
    }
}
