namespace Embervale.Engine;

/// <summary>The per-frame steps a behaviour list walks.</summary>
internal enum FrameStep
{
    Update,
    LateUpdate,
    FixedUpdate,
}
