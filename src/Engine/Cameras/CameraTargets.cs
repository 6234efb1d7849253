using System.Numerics;

namespace Embervale.Engine.Cameras;

/// <summary>Where a camera target is: a live target group's weighted centre, else the transform's position.</summary>
public static class CameraTargets
{
    public static bool TryGetPosition(Transform? target, out Vector3 position)
    {
        if (target is null || target.IsDestroyed)
        {
            position = default;
            return false;
        }

        if (target.SceneObject.GetComponent<CameraTargetGroup>() is { } group && !group.IsEmpty)
        {
            position = group.Position;
            return true;
        }

        position = target.Position;
        return true;
    }
}
