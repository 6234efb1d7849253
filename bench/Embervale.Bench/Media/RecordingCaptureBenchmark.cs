using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Managers;

namespace Embervale.Bench.Media;

/// <summary>
/// The main-thread cost of one capture of the recording (following the main camera, reading the 480×480
/// target back and copying it into the full queue's reused buffer, 0 B expected) against a plain copy of the
/// same 921,600 bytes, and a whole headless frame with and without a recording that captures every frame.
/// Headless, so the read-back is the software picture.
/// </summary>
[MemoryDiagnoser]
public class RecordingCaptureBenchmark
{
    private const int Side = 480;
    private readonly byte[] _source = new byte[Side * Side * 4];
    private readonly byte[] _destination = new byte[Side * Side * 4];
    private HeadlessHost? _idle;
    private HeadlessHost? _host;
    private FrameInput _input = null!;
    private RuntimeScope? _scope;

    [GlobalSetup]
    public void Setup()
    {
        _idle = HeadlessHost.Start();
        Scene(_idle);
        _idle.StepFrames(3);
        _host = HeadlessHost.Start();
        var recording = Scene(_host);
        var manager = MediaRecordManager.Instance;
        // Shorter than a frame: every frame captures once.
        manager.frameDuration = 0.001f;
        manager.Init();
        manager.StartRecording(recording);
        _input = manager.FrameInput!;
        for (var i = 0; i < manager.maxFrames + 2; i++)
        {
            _host.Step();
        }

        _scope = _host.Enter();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scope?.Dispose();
        _host?.Dispose();
        _idle?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainCopy() => _source.AsSpan().CopyTo(_destination);

    [Benchmark]
    public int CaptureIntoFullQueue()
    {
        _input.AlignWithMainCamera();
        _input.CaptureFrame();
        return _input.GetPixelBuffer().Count;
    }

    [Benchmark]
    public void FrameWithRecording() => _host!.Step();

    /// <summary>The same scene in a runtime that does not record.</summary>
    [Benchmark]
    public void FrameWithoutRecording() => _idle!.Step();

    private static Camera Scene(HeadlessHost host)
    {
        using var scope = host.Enter();
        FrameRenderer.Install(host.Runtime, new HeadlessBackend(640, 480));
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var recording = new SceneObject("Recording Camera").AddComponent<Camera>();
        recording.TargetTexture = new RenderTexture(Side, Side);
        return recording;
    }
}
