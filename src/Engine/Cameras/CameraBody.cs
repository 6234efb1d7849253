namespace Embervale.Engine.Cameras;

/// <summary>A virtual camera's body stage: where the camera stands, worked out before the aim stage turns it.</summary>
public abstract class CameraBody
{
    public abstract void Apply(VirtualCamera camera, ref CameraState state, in CameraStageContext context);
}
