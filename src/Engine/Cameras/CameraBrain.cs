using Embervale.Engine.Graphics;

namespace Embervale.Engine.Cameras;

/// <summary>
/// Drives the real camera on its object from the virtual cameras: after the frame's updates it picks the live
/// camera (highest priority, ties to the latest activated), blends from the previous one when the live camera
/// changes, and moves the camera's transform and field of view to the result. Time is the engine's scaled time,
/// or the unscaled time with <see cref="IgnoreTimeScale"/>.
/// <para>
/// A blend starts on the frame the live camera changes (weight 0) and advances by each later frame's time; it
/// ends, and <see cref="IsBlending"/> turns false, on the frame its elapsed time reaches the duration. The first
/// camera a brain ever shows cuts in. A change during a blend blends on from where the camera is.
/// </para>
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private VirtualCameraRegistry? _registry;
    private VirtualCamera? _live;
    private CameraBlendState? _blend;
    private bool _hasState;

    /// <summary>The blend when the incoming camera does not bring its own.</summary>
    public CameraBlend DefaultBlend { get; set; } = new(CameraBlendStyle.EaseInOut, 2f);

    public bool IgnoreTimeScale { get; set; }

    /// <summary>The live virtual camera (the one blended to while blending).</summary>
    public VirtualCamera? ActiveVirtualCamera => _live;

    /// <summary>The camera blended from, while a blend from a camera (not from a mid-blend view) runs.</summary>
    public VirtualCamera? OutgoingVirtualCamera => _blend?.From;

    public bool IsBlending => _blend is not null;

    /// <summary>The incoming camera's share of the view, 0..1 (1 when not blending).</summary>
    public float BlendWeight => _blend?.Weight ?? 1f;

    public CameraBlend? ActiveBlend => _blend?.Blend;

    /// <summary>Seconds the current blend has run.</summary>
    public double BlendElapsed => _blend?.Elapsed ?? 0;

    /// <summary>What the brain last put on the camera.</summary>
    public CameraState State { get; private set; }

    public Camera? OutputCamera => SceneObject.GetComponent<Camera>();

    /// <summary>Raised once each time the live camera changes: (incoming, outgoing or null).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    /// <summary>Whether this brain shows <paramref name="camera"/>: it is live, or it is the camera blended from.</summary>
    public bool IsShowing(VirtualCamera camera) => camera == _live || (_blend is not null && _blend.From == camera);

    /// <summary>Runs the brain's step now with an explicit time step (a late update does this every frame).</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (!CameraValues.Accept(deltaTime, "Camera brain time step"))
        {
            return;
        }

        var registry = _registry ?? EngineRuntime.Require("Camera brain").GetOrAddSystem<VirtualCameraRegistry>();
        var frame = EngineRuntime.Current?.Time.FrameCount ?? 0;
        var camera = OutputCamera;
        var aspect = camera?.Aspect ?? Screen.Aspect;
        var axisInput = EngineRuntime.Current?.GetOrAddSystem<CameraAxisInput>().Provider ?? new InputAxisProvider();
        var step = new CameraStageContext(MathF.Max(0f, deltaTime), aspect, axisInput);

        var chosen = registry.Highest();
        if (chosen != _live)
        {
            SwitchTo(chosen, step, frame);
        }
        else if (_live is not null)
        {
            _live.EvaluateOnce(step, frame);
            AdvanceBlend(deltaTime, step, frame);
        }

        if (_live is null)
        {
            return;
        }

        var state = _blend is null ? _live.State : _blend.Mix(_live.State);
        Apply(state, camera);
    }

    protected override void OnEnable()
    {
        _registry = EngineRuntime.Require("Camera brain").GetOrAddSystem<VirtualCameraRegistry>();
        _registry.Add(this);
    }

    protected override void OnDisable()
    {
        _registry?.Remove(this);
        _blend = null;
    }

    protected override void LateUpdate()
    {
        var time = EngineRuntime.Current?.Time;
        ManualUpdate(time is null ? 0f : IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
    }

    private void SwitchTo(VirtualCamera? incoming, in CameraStageContext step, int frame)
    {
        var outgoing = _live;
        _live = incoming;
        if (incoming is null)
        {
            _blend = null;
            return;
        }

        var blend = incoming.BlendIn ?? DefaultBlend;
        if (!_hasState || blend.IsCut)
        {
            _blend = null;
        }
        else if (_blend is null && outgoing is not null && outgoing.IsActiveAndEnabled)
        {
            _blend = new CameraBlendState(blend, outgoing, outgoing.State);
        }
        else
        {
            // From a mid-blend view or a camera that is gone: blend on from what the camera shows now.
            _blend = new CameraBlendState(blend, null, State);
        }

        incoming.EvaluateOnce(step with { DeltaTime = -1f }, frame);
        RaiseActivated(incoming, outgoing);
        incoming.RaiseWentLive(outgoing);
    }

    private void AdvanceBlend(float deltaTime, in CameraStageContext step, int frame)
    {
        if (_blend is null)
        {
            return;
        }

        _blend.Elapsed += Math.Max(0f, deltaTime);
        if (_blend.IsOver)
        {
            _blend = null;
            return;
        }

        if (_blend.From is { } from)
        {
            if (from.IsActiveAndEnabled)
            {
                _blend.FromState = from.EvaluateOnce(step, frame);
            }
            else
            {
                // A source camera switched off mid-blend holds its last view.
                _blend.From = null;
            }
        }
    }

    private void Apply(in CameraState state, Camera? camera)
    {
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        if (camera is not null)
        {
            camera.FieldOfView = state.FieldOfView;
        }

        State = state;
        _hasState = true;
    }

    private void RaiseActivated(VirtualCamera incoming, VirtualCamera? outgoing)
    {
        var handlers = CameraActivated;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<VirtualCamera, VirtualCamera?>)handler)(incoming, outgoing);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"Camera brain \"{Name}\" camera activated");
            }
        }
    }
}
