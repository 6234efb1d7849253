namespace Embervale.Engine.Cameras;

/// <summary>One runtime's enabled virtual cameras and brains, and the order cameras were activated in.</summary>
public sealed class VirtualCameraRegistry
{
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<CameraBrain> _brains = new();
    private long _stamp;

    /// <summary>The current runtime's registry (made on first use).</summary>
    public static VirtualCameraRegistry Current => EngineRuntime.Require("Virtual cameras").GetOrAddSystem<VirtualCameraRegistry>();

    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    public IReadOnlyList<CameraBrain> Brains => _brains;

    /// <summary>The camera a brain should show: highest priority, ties to the latest activated.</summary>
    public VirtualCamera? Highest()
    {
        VirtualCamera? best = null;
        foreach (var camera in _cameras)
        {
            if (best is null || camera.Priority > best.Priority || (camera.Priority == best.Priority && camera.ActivationStamp > best.ActivationStamp))
            {
                best = camera;
            }
        }

        return best;
    }

    /// <summary>The brain that shows <paramref name="camera"/> (or would, when it goes live): the first enabled one.</summary>
    public CameraBrain? FindBrainFor(VirtualCamera camera)
    {
        foreach (var brain in _brains)
        {
            if (brain.IsShowing(camera))
            {
                return brain;
            }
        }

        return _brains.Count > 0 ? _brains[0] : null;
    }

    internal bool IsShown(VirtualCamera camera)
    {
        foreach (var brain in _brains)
        {
            if (brain.IsShowing(camera))
            {
                return true;
            }
        }

        return false;
    }

    internal long NextStamp() => ++_stamp;

    internal void Add(VirtualCamera camera)
    {
        if (!_cameras.Contains(camera))
        {
            camera.ActivationStamp = NextStamp();
            _cameras.Add(camera);
        }
    }

    internal void Remove(VirtualCamera camera) => _cameras.Remove(camera);

    internal void Add(CameraBrain brain)
    {
        if (!_brains.Contains(brain))
        {
            _brains.Add(brain);
        }
    }

    internal void Remove(CameraBrain brain) => _brains.Remove(brain);
}
