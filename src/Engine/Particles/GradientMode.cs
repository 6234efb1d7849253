namespace Embervale.Engine.Particles;

/// <summary>How a <see cref="MinMaxGradient"/> gives its colour.</summary>
public enum GradientMode
{
    /// <summary>One colour.</summary>
    Color,

    /// <summary>A colour picked at random between two, per particle.</summary>
    TwoColors,

    /// <summary>A gradient over the normalised time.</summary>
    Gradient,

    /// <summary>A colour picked at random between two gradients, per particle.</summary>
    TwoGradients,
}
