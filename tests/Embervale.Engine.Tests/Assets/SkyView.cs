using Embervale.Engine.Assets;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Tests.Assets;

/// <summary>A component whose template field points at a texture by address.</summary>
public sealed class SkyView : Component
{
    public TextureAsset? sky;

    public Texture2D? banner;
}
