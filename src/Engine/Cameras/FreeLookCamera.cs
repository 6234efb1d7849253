namespace Embervale.Engine.Cameras;

/// <summary>
/// An orbiting camera steered by two input axes: its body is an <see cref="OrbitBody"/> round the follow target
/// and its aim keeps the look-at target (or the follow target) at the screen centre.
/// </summary>
public sealed class FreeLookCamera : VirtualCamera
{
    public FreeLookCamera()
    {
        Body = Orbit;
        Aim = new ComposerAim();
    }

    public OrbitBody Orbit { get; } = new();
}
