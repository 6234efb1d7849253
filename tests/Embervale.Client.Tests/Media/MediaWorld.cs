using System.Numerics;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Managers;

namespace Embervale.Client.Tests.Media;

/// <summary>
/// A headless game with a renderer whose read-back paints each camera's background, a main camera and a
/// recording camera with a small target, and the media manager set to small frames and a short clip.
/// </summary>
internal sealed class MediaWorld : IDisposable
{
    public const int Size = 16;

    public MediaWorld(int maxFrames = 8, float frameDuration = 0.05f)
    {
        World = new ClientTestWorld();
        FrameRenderer.Install(Runtime, new HeadlessBackend(64, 48));
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        MainCamera = main.AddComponent<Camera>();
        main.Transform.SetPositionAndRotation(new Vector3(3, 4, -10), Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0));
        RecordingCamera = new SceneObject("Recording Camera").AddComponent<Camera>();
        RecordingCamera.TargetTexture = new RenderTexture(Size, Size, "Recording");
        Manager = MediaRecordManager.Instance;
        Manager.imageWidth = Size;
        Manager.imageHeight = Size;
        Manager.maxFrames = maxFrames;
        Manager.frameDuration = frameDuration;
        Manager.Init();
    }

    public ClientTestWorld World { get; }

    public EngineRuntime Runtime => World.Runtime;

    public HeadlessHost Host => World.Host;

    public Camera MainCamera { get; }

    public Camera RecordingCamera { get; }

    public MediaRecordManager Manager { get; }

    public MediaSeams Seams => Runtime.GetOrAddSystem<MediaSeams>();

    /// <summary>Runs frames longer than the capture interval, so each one captures once; frame i is painted with <see cref="ColorOf"/>(i).</summary>
    public void CaptureFrames(int frames, int first = 0)
    {
        for (var i = 0; i < frames; i++)
        {
            RecordingCamera.BackgroundColor = ColorOf(first + i);
            Host.Step(Manager.frameDuration * 1.2f);
        }
    }

    /// <summary>A colour per frame index that survives GIF quantization as distinct.</summary>
    public static Color ColorOf(int i) => new(((i * 37) % 8) / 7f, ((i * 5) % 4) / 3f, (i % 2) * 0.8f + 0.1f);

    /// <summary>Steps frames (with real pauses for the worker) until <paramref name="done"/> holds.</summary>
    public void WaitFor(Func<bool> done) => World.Host.StepUntil(done, maxFrames: 6000, delta: 1f / 60f, realSleepMs: 5);

    public void Dispose() => World.Dispose();
}
