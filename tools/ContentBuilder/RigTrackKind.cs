namespace Embervale.ContentBuilder;

/// <summary>What a generated track animates: the bone's rotation or its position.</summary>
public enum RigTrackKind
{
    Turn,
    Move,
}
