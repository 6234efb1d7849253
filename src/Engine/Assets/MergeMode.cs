namespace Embervale.Engine.Assets;

/// <summary>How the locations of several keys combine; the numbers are the ones scripts pass.</summary>
public enum MergeMode
{
    /// <summary>The locations of the first key that has any.</summary>
    UseFirst = 0,

    /// <summary>Every location any key selects, in first-seen order.</summary>
    Union = 1,

    /// <summary>Only the locations every key selects, in the first key's order.</summary>
    Intersection = 2,
}
