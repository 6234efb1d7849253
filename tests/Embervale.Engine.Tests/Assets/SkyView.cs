using Embervale.Engine.Assets;

namespace Embervale.Engine.Tests.Assets;

/// <summary>A component whose template field points at a texture by address.</summary>
public sealed class SkyView : Component
{
    public TextureAsset? sky;
}
