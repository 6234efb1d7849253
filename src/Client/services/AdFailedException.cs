namespace Embervale.Client.Services;

/// <summary>A failed load (<see cref="IsLoad"/>) or show of an ad; the matching failed event was raised too.</summary>
public sealed class AdFailedException(bool isLoad, AdError error) : Exception(error.Message)
{
    public bool IsLoad { get; } = isLoad;

    public AdError Error { get; } = error;
}
