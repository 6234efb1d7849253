using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Cameras;
using Gameplay.Common.ObjectMapper;

namespace Common;

/// <summary>
/// Adjustments of virtual cameras and camera target groups for the scripts. Members are named by their handle in
/// the general object map (a handle that does not resolve is logged by the map and changes nothing); a stage
/// the camera does not have changes nothing.
/// </summary>
public static class VirtualCameraExtensions
{
    public static void AddMemberByIndex(this CameraTargetGroup group, int index, float weight, float radius)
    {
        if (Resolve(group, index) is { } target)
        {
            group.AddMember(target, weight, radius);
        }
    }

    public static void RemoveMemberByIndex(this CameraTargetGroup group, int index)
    {
        if (Resolve(group, index) is { } target)
        {
            group.RemoveMember(target);
        }
    }

    public static void UpdateMemberWeightByIndex(this CameraTargetGroup group, int index, float weight)
    {
        if (Resolve(group, index) is { } target)
        {
            group.SetMemberWeight(target, weight);
        }
    }

    /// <summary>Where the aim stage puts its target on the screen (normalised, 0.5 is the centre).</summary>
    public static void UpdateAimScreenPos(this VirtualCamera camera, float x, float y)
    {
        if (EngineObject.IsAlive(camera) && camera.Aim is ComposerAim aim)
        {
            aim.SetScreenPosition(x, y);
        }
    }

    public static void UpdateFramingScreenDistance(this VirtualCamera camera, float distance)
    {
        if (EngineObject.IsAlive(camera) && camera.Body is FramingTransposerBody body)
        {
            body.CameraDistance = distance;
        }
    }

    public static void UpdateFramingScreenXY(this VirtualCamera camera, float x, float y)
    {
        if (EngineObject.IsAlive(camera) && camera.Body is FramingTransposerBody body)
        {
            body.SetScreenPosition(x, y);
        }
    }

    public static void UpdateFollowOffset(this VirtualCamera camera, float x, float y, float z)
    {
        if (EngineObject.IsAlive(camera) && camera.Body is FollowBody body)
        {
            body.Offset = new Vector3(x, y, z);
        }
    }

    private static Transform? Resolve(CameraTargetGroup group, int index) =>
        EngineObject.IsAlive(group) && GameObjectMapper.GetObjectByIndex(index) is { } obj ? obj.Transform : null;
}
