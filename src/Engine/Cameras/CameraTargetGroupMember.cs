namespace Embervale.Engine.Cameras;

/// <summary>One member of a <see cref="CameraTargetGroup"/>: a transform, its weight in the centre and its radius.</summary>
public sealed class CameraTargetGroupMember
{
    internal CameraTargetGroupMember(Transform target, float weight, float radius)
    {
        Target = target;
        Weight = weight;
        Radius = radius;
    }

    public Transform Target { get; }

    public float Weight { get; internal set; }

    public float Radius { get; internal set; }
}
