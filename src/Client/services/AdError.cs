namespace Embervale.Client.Services;

/// <summary>A load or show error of the mediation service: a code name and a message.</summary>
public sealed record AdError(string Code, string Message);
