namespace Embervale.Contracts.Content;

/// <summary>One asset of a bundle: its object name (the key callers index by) and its item in the same pack.</summary>
public sealed record BundleMember(string Name, string Item);
