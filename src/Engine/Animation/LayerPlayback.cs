namespace Embervale.Engine.Animation;

/// <summary>An animator's run-time state of one layer: the current state, the state fading in, and the layer weight.</summary>
internal sealed class LayerPlayback
{
    public LayerPlayback(AnimatorLayer layer)
    {
        Layer = layer;
        Weight = layer.DefaultWeight;
    }

    public AnimatorLayer Layer { get; }

    public StatePlayback Current { get; } = new();

    public StatePlayback Next { get; } = new();

    public bool InTransition => Next.State is not null;

    public float FadeDuration;
    public float FadeElapsed;
    public float Weight;

    /// <summary>How far the state fading in has come, 0 to 1.</summary>
    public float FadeProgress => !InTransition ? 0f : FadeDuration <= 0f ? 1f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);

    public void FinishTransition()
    {
        Current.CopyFrom(Next);
        Next.Clear();
        FadeElapsed = 0f;
        FadeDuration = 0f;
    }
}
