using Embervale.Engine.Assets;

namespace Morvane.Atlas;

/// <summary>A loaded atlas with its reference count; run-time atlases keep the load's handle.</summary>
public sealed class AtlasContainer
{
    public SpriteAtlas? atlas;
    public int referenceCount;
    public AssetHandle operationHandle;
}
