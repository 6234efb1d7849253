namespace Embervale.DevServer.Storage;

/// <summary>One account as the server stores it; <see cref="Device"/> is set for accounts that can sign in as a guest.</summary>
public sealed record AccountInfo(int UserId, string? Device, string DataVariant, bool IsDeveloper, IReadOnlyList<int> AuthLoginTypes);
