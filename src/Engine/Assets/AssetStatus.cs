namespace Embervale.Engine.Assets;

/// <summary>Where an asset operation stands: still running, ended well, or ended with an error.</summary>
public enum AssetStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}
