namespace Embervale.Engine.Cameras;

/// <summary>
/// A camera shot the brain on the real camera may pick: a priority, targets to follow and look at, a body stage
/// that places it and an aim stage that turns it, and a field of view. The live camera is the enabled one with
/// the highest priority (ties: the one activated or prioritised last). Evaluating a camera moves its own
/// transform to the result, so a camera without stages is simply where its transform is.
/// </summary>
public class VirtualCamera : Behaviour
{
    public const int DefaultPriority = 10;

    private float _fieldOfView = 60f;
    private VirtualCameraRegistry? _registry;

    public int Priority { get; set; } = DefaultPriority;

    /// <summary>What the body stage keeps the camera near (a <see cref="CameraTargetGroup"/>'s object counts as the group).</summary>
    public Transform? Follow { get; set; }

    /// <summary>What the aim stage keeps in view (the follow target when unset).</summary>
    public Transform? LookAt { get; set; }

    public CameraBody? Body { get; set; }

    public CameraAim? Aim { get; set; }

    /// <summary>Vertical field of view in degrees, 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (CameraValues.Accept(value, "Virtual camera field of view"))
            {
                _fieldOfView = Math.Clamp(value, 1f, 179f);
            }
        }
    }

    /// <summary>The blend used when this camera goes live, instead of the brain's default.</summary>
    public CameraBlend? BlendIn { get; set; }

    /// <summary>The result of the last evaluation.</summary>
    public CameraState State { get; private set; }

    /// <summary>True while some brain shows this camera (live, or the one blended from).</summary>
    public bool IsLive => _registry?.IsShown(this) ?? false;

    /// <summary>Raised when this camera goes live on a brain: (this camera, the camera it takes over from or null).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? WentLive;

    internal long ActivationStamp { get; set; }

    internal int EvaluatedFrame { get; set; } = -1;

    /// <summary>Puts this camera first among those of its priority, as if it had just been enabled.</summary>
    public void Prioritize()
    {
        if (_registry is not null)
        {
            ActivationStamp = _registry.NextStamp();
        }
    }

    /// <summary>Works the camera out now: body, then aim; the transform moves to the result.</summary>
    public CameraState Evaluate(in CameraStageContext context)
    {
        var t = Transform;
        var state = new CameraState(t.Position, t.Rotation, _fieldOfView);
        try
        {
            Body?.Apply(this, ref state, context);
            Aim?.Apply(this, ref state, context);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"Virtual camera \"{Name}\"");
        }

        if (!state.IsFinite)
        {
            EngineLog.Warning($"Virtual camera \"{Name}\" worked out a state that is not finite; it stays where it was.");
            state = new CameraState(t.Position, t.Rotation, _fieldOfView);
        }

        t.SetPositionAndRotation(state.Position, state.Rotation);
        State = state;
        return state;
    }

    internal CameraState EvaluateOnce(in CameraStageContext context, int frame)
    {
        if (EvaluatedFrame == frame && !context.Snaps)
        {
            return State;
        }

        EvaluatedFrame = frame;
        return Evaluate(context);
    }

    internal void RaiseWentLive(VirtualCamera? outgoing)
    {
        var handlers = WentLive;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<VirtualCamera, VirtualCamera?>)handler)(this, outgoing);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"Virtual camera \"{Name}\" went live");
            }
        }
    }

    protected override void OnEnable()
    {
        _registry = EngineRuntime.Require("Virtual cameras").GetOrAddSystem<VirtualCameraRegistry>();
        _registry.Add(this);
    }

    protected override void OnDisable()
    {
        _registry?.Remove(this);
    }
}
