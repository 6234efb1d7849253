namespace Embervale.Engine.Animation;

/// <summary>What a curve or clip answers for times outside its keys.</summary>
public enum CurveWrap
{
    /// <summary>Holds the first or last value.</summary>
    Clamp,

    /// <summary>Starts again from the first key.</summary>
    Loop,

    /// <summary>Plays forward, then backward, then forward again.</summary>
    PingPong,
}
