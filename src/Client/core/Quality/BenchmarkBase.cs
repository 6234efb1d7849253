using Embervale.Engine;

namespace Managers;

/// <summary>A device test kept as a settings asset: is this device high-end?</summary>
public abstract class BenchmarkBase : SettingsAsset
{
    public virtual bool IsHighEnd(bool showDebugLog) => false;
}
