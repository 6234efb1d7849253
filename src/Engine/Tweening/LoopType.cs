namespace Embervale.Engine.Tweening;

/// <summary>How a tween with several loops runs each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start values to the end values.</summary>
    Restart = 0,

    /// <summary>Odd loops run backwards, from the end values to the start values.</summary>
    Yoyo = 1,
}
