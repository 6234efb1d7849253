using Embervale.Engine;
using Embervale.Engine.Cameras;

namespace Gameplay.Timeline;

/// <summary>
/// What a virtual-camera track's clip shows: a virtual camera, given directly or by the path of its object
/// (below the director's object first, else an object of that name in the loaded scenes).
/// </summary>
public sealed class VirtualCameraShot(VirtualCamera? camera = null, string cameraPath = "")
{
    public VirtualCamera? Camera { get; set; } = camera;

    public string CameraPath { get; set; } = cameraPath ?? string.Empty;

    /// <summary>The camera, looked up by path the first time it is needed (and again when it was destroyed).</summary>
    public VirtualCamera? Resolve(SceneObject? owner)
    {
        if (EngineObject.IsAlive(Camera) || CameraPath.Length == 0)
        {
            return EngineObject.IsAlive(Camera) ? Camera : null;
        }

        var found = owner is { IsDestroyed: false } ? owner.Transform.Find(CameraPath)?.SceneObject : null;
        found ??= SceneObject.Find(CameraPath);
        Camera = found?.GetComponent<VirtualCamera>();
        return Camera;
    }

    public override string ToString() => $"VirtualCameraShot {Camera?.Name ?? CameraPath}";
}
