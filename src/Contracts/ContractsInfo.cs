namespace Embervale.Contracts;

/// <summary>Marks the contracts assembly; shared types live beside it.</summary>
public static class ContractsInfo
{
    public const string Name = "Embervale.Contracts";
}
