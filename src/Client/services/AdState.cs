namespace Embervale.Client.Services;

/// <summary>The state of one ad object.</summary>
public enum AdState
{
    Unloaded,
    Loading,
    Loaded,
    Showing,
}
