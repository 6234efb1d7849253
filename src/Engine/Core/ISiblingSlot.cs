namespace Embervale.Engine;

/// <summary>An item that remembers where it sits in the one <see cref="SiblingList{T}"/> holding it (-1: in none).</summary>
internal interface ISiblingSlot
{
    int SiblingSlot { get; set; }
}
