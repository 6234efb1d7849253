using Embervale.Engine;

namespace Managers;

/// <summary>
/// The empty component a <see cref="FrameInput"/> puts on the recording camera's object to own its capture
/// sequence: destroying the camera's object stops the capture with it.
/// </summary>
public sealed class CameraInputAttachment : Behaviour
{
}
