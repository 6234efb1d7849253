using System.Collections;
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.Graphics.Capture;

namespace Managers;

/// <summary>
/// The frame source of a recording: keeps the recording camera one unit above the main camera, looking the same
/// way with a narrow field of view, and every <see cref="FrameDuration"/> of real time reads the camera's render
/// target back into a bounded queue of reused RGBA buffers once the frame was drawn. The queue holds at most
/// <see cref="MaxFrames"/> pictures, the newest; once full, each capture overwrites the oldest, so capturing
/// allocates nothing.
/// </summary>
public sealed class FrameInput : IDisposable
{
    public const float RecordingFieldOfView = 20f;

    public static readonly Vector3 CameraOffset = new(0, 1, 0);

    private readonly IFrameReadback? _readback;
    private readonly WaitForSecondsRealtime _interval;
    private readonly RenderTexture? _ownTarget;
    private CameraInputAttachment? _attachment;
    private Sequence? _onFrame;

    /// <summary>
    /// A source reading <paramref name="camera"/>'s target (one of <paramref name="width"/> × <paramref name="height"/>
    /// is made for a camera without one of that size) through <paramref name="readback"/>; without a read-back
    /// every capture fails and is counted.
    /// </summary>
    public FrameInput(float frameDuration, int maxFrames, int width, int height, Camera camera, IFrameReadback? readback)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!(frameDuration > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(frameDuration), frameDuration, "Frames are captured at a positive interval.");
        }

        FrameDuration = frameDuration;
        MaxFrames = maxFrames;
        Camera = camera;
        MainCamera = Camera.Main;
        _readback = readback;
        _interval = new WaitForSecondsRealtime(frameDuration);
        if (camera.TargetTexture is not { } target || target.Width != width || target.Height != height)
        {
            _ownTarget = new RenderTexture(width, height, "MediaRecord");
            camera.TargetTexture = _ownTarget;
            target = _ownTarget;
        }

        Target = target;
        PixelBufferQueue = new FrameCaptureQueue(target.Width, target.Height, maxFrames);
        _attachment = camera.SceneObject.AddComponent<CameraInputAttachment>();
    }

    public float FrameDuration { get; }

    public int MaxFrames { get; }

    /// <summary>The recording camera.</summary>
    public Camera Camera { get; }

    /// <summary>The scene's main camera when the source was made (followed while capturing).</summary>
    public Camera? MainCamera { get; }

    /// <summary>The render target read back.</summary>
    public RenderTexture Target { get; }

    public FrameCaptureQueue PixelBufferQueue { get; }

    public bool IsCapturing => _onFrame is { IsDone: false };

    /// <summary>Captures whose read-back failed since the source was made.</summary>
    public int FailedReads { get; private set; }

    public bool IsDisposed => _attachment is null;

    /// <summary>The captured frames, oldest first.</summary>
    public FrameCaptureQueue GetPixelBuffer() => PixelBufferQueue;

    public void StartRecording()
    {
        if (IsCapturing || _attachment is null)
        {
            return;
        }

        _onFrame = _attachment.StartSequence(Capture());
    }

    public void StopRecording()
    {
        _onFrame?.Stop();
        _onFrame = null;
    }

    /// <summary>Stops capturing and removes the attachment and the target this source made; the frames stay readable.</summary>
    public void Dispose()
    {
        StopRecording();
        if (_attachment is null)
        {
            return;
        }

        EngineObject.Destroy(_attachment);
        _attachment = null;
        if (_ownTarget is not null && EngineObject.IsAlive(Camera) && ReferenceEquals(Camera.TargetTexture, _ownTarget))
        {
            Camera.TargetTexture = null;
        }
    }

    private IEnumerator Capture()
    {
        while (true)
        {
            yield return _interval;
            AlignWithMainCamera();
            // Read once this frame's picture is drawn, so the capture shows the camera where it was just put.
            yield return WaitForEndOfFrame.Instance;
            CaptureFrame();
        }
    }

    internal void AlignWithMainCamera()
    {
        if (!EngineObject.IsAlive(MainCamera) || !EngineObject.IsAlive(Camera))
        {
            return;
        }

        var main = MainCamera!.Transform;
        Camera.Transform.SetPositionAndRotation(main.Position + CameraOffset, main.Rotation);
        Camera.FieldOfView = RecordingFieldOfView;
    }

    /// <summary>Reads the target into the queue now (the sequence does it once a frame was drawn).</summary>
    internal void CaptureFrame()
    {
        if (_readback is not null && PixelBufferQueue.TryCapture(_readback, Target))
        {
            return;
        }

        if (FailedReads++ == 0)
        {
            LogUtil.Instance.Warning($"The recording could not read back its frame ({(_readback is null ? "no read-back on this renderer" : Target.ToString())}); frames are skipped until reads work again.");
        }
    }
}
