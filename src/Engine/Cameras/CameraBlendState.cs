namespace Embervale.Engine.Cameras;

/// <summary>A blend under way: the curve, the source (a camera still evaluated, or a fixed view) and the time run.</summary>
internal sealed class CameraBlendState
{
    public CameraBlendState(CameraBlend blend, VirtualCamera? from, CameraState fromState)
    {
        Blend = blend;
        From = from;
        FromState = fromState;
    }

    public CameraBlend Blend { get; }

    public VirtualCamera? From { get; set; }

    public CameraState FromState { get; set; }

    public double Elapsed { get; set; }

    public bool IsOver => Elapsed >= Blend.Duration;

    public float Weight => Blend.Weight(Elapsed);

    public CameraState Mix(in CameraState to) => CameraState.Lerp(FromState, to, Weight);
}
