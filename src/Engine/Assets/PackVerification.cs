namespace Embervale.Engine.Assets;

/// <summary>What a check of every cached pack found: how many packs and bytes it hashed, and the packs it deleted.</summary>
public sealed record PackVerification(int PacksChecked, long BytesChecked, IReadOnlyList<string> RemovedHashes)
{
    public bool AllIntact => RemovedHashes.Count == 0;
}
