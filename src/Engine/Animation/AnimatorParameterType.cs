namespace Embervale.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A switch that stays set until a transition that tests it is taken (or it is reset).</summary>
    Trigger,
}
