namespace Embervale.Engine.UI.Effects;

/// <summary>A 128-bit key of a shared effect material; all zero is the invalid key.</summary>
public readonly record struct Hash128(uint A, uint B, uint C, uint D)
{
    public static Hash128 Invalid => default;

    public bool IsValid => A != 0 || B != 0 || C != 0 || D != 0;
}
