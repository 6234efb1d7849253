using Embervale.Engine;
using Embervale.Engine.Cameras;
using Embervale.Engine.UI;

namespace Gameplay.Common;

/// <summary>
/// Tells its listeners when the virtual camera on its object has finished blending in. It sleeps (disabled)
/// until the camera goes live, then watches the brain showing it each frame until the blend is over.
/// Only a plain virtual camera is watched; on another kind of camera it never connects and never fires.
/// </summary>
public sealed class CameraBlendFinishedNotifier : Behaviour
{
    public VirtualCamera? vcamBase;

    /// <summary>Raised with the camera once its blend in has finished and it is live.</summary>
    public UIEvent<VirtualCamera> OnBlendFinished = new();

    /// <summary>Connects to (or disconnects from) the camera's going-live event, never twice.</summary>
    public void ConnectToVcam(bool connect)
    {
        if (!IsPlainVirtualCamera(vcamBase))
        {
            return;
        }

        vcamBase!.WentLive -= OnCameraLive;
        if (connect)
        {
            vcamBase.WentLive += OnCameraLive;
        }
    }

    public void OnCameraLive(VirtualCamera vcamIn, VirtualCamera? vcamOut) => Enabled = true;

    protected override void Awake()
    {
        vcamBase = GetComponent<VirtualCamera>();
        ConnectToVcam(true);
        Enabled = false;
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(vcamBase))
        {
            Enabled = false;
            return;
        }

        var brain = Runtime?.GetSystem<VirtualCameraRegistry>()?.FindBrainFor(vcamBase!);
        if (brain is not null && brain.IsBlending)
        {
            return;
        }

        if (brain is not null && brain.ActiveVirtualCamera == vcamBase)
        {
            OnBlendFinished.Invoke(vcamBase!);
        }

        Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(vcamBase))
        {
            vcamBase!.WentLive -= OnCameraLive;
        }
    }

    private static bool IsPlainVirtualCamera(VirtualCamera? camera) => EngineObject.IsAlive(camera) && camera!.GetType() == typeof(VirtualCamera);
}
