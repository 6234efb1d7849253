namespace Embervale.Engine.Cameras;

/// <summary>A virtual camera's aim stage: where the camera looks, worked out after the body stage placed it.</summary>
public abstract class CameraAim
{
    public abstract void Apply(VirtualCamera camera, ref CameraState state, in CameraStageContext context);
}
