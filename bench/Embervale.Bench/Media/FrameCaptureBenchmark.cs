using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.Graphics.Capture;

namespace Embervale.Bench.Media;

/// <summary>
/// The main-thread cost of one capture of a 256×256 target (read-back and copy into the full queue's reused
/// buffer, 0 B expected) against a plain copy of the same number of bytes. Headless, so the read-back is the
/// software picture; a bench run has no window for the GPU read-back.
/// </summary>
[MemoryDiagnoser]
public class FrameCaptureBenchmark
{
    private const int Side = 256;
    private readonly byte[] _source = new byte[Side * Side * 4];
    private readonly byte[] _destination = new byte[Side * Side * 4];
    private HeadlessHost? _host;
    private FrameCaptureQueue _queue = null!;
    private IFrameReadback _readback = null!;
    private RenderTexture _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        var backend = new HeadlessBackend(Side, Side);
        FrameRenderer.Install(_host.Runtime, backend);
        _target = new RenderTexture(Side, Side);
        var camera = new SceneObject("recording").AddComponent<Camera>();
        camera.TargetTexture = _target;
        _host.Step();
        _readback = FrameReadback.For(backend)!;
        _queue = new FrameCaptureQueue(Side, Side, 8);
        for (var i = 0; i < _queue.MaxFrames; i++)
        {
            _queue.TryCapture(_readback, _target);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainCopy() => _source.AsSpan().CopyTo(_destination);

    [Benchmark]
    public bool CaptureIntoReusedBuffer() => _queue.TryCapture(_readback, _target);
}
