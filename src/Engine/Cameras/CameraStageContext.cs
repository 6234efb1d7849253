namespace Embervale.Engine.Cameras;

/// <summary>
/// What a stage may use while it works out a camera: the time step (negative on the first frame a camera goes
/// live: no damping, jump straight to the result), the output camera's aspect and the axis input.
/// </summary>
public readonly record struct CameraStageContext(float DeltaTime, float Aspect, IAxisInputProvider AxisInput)
{
    public bool Snaps => DeltaTime < 0f;

    /// <summary>The share of the remaining way to cover this step with a damping time (0: none, arrive at once).</summary>
    public float DampingFactor(float damping)
    {
        if (Snaps || damping <= 0f)
        {
            return 1f;
        }

        // About 99 % of the way within the damping time, independent of the frame rate.
        return 1f - MathF.Exp(-4.6f * DeltaTime / damping);
    }
}
