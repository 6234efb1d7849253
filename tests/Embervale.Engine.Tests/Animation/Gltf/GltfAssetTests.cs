/*
 * Checks that a registry with the animation assets registered decodes model bytes into a
 * GltfModel. Registration has to come before Decode, and the log capture before both decodes, so
 * that the single error counted can only come from the broken model.
 */
using Embervale.Engine.Animation;
using Embervale.Engine.Animation.Gltf;
using Embervale.Engine.Assets;

namespace Embervale.Engine.Tests.Animation.Gltf;

public sealed class GltfAssetTests
{
    [Fact]
    public void TheModelKindDecodesAContainerAndABrokenOneAsAnEmptyModelWithOneError()
    {
        using var host = HeadlessHost.Start();
        var registry = AssetTypeRegistry.CreateDefault();
        AnimationAssets.Register(registry);
        var token = "asset";
        using var log = new LogCapture();
        var bytes = TinyGltf.Default().ToGlb();

        var good = Assert.IsType<GltfModel>(registry.Decode(new AssetSource("Models/Tiny.glb", GltfAssets.ModelType, "Tiny", bytes)));
        // Thirty bytes hold the whole 12-byte container header but not the length it declares, so
        // the error is placed at the header.
        var broken = Assert.IsType<GltfModel>(registry.Decode(new AssetSource($"Models/{token}.glb", GltfAssets.ModelType, token, bytes[..30])));

        Assert.Equal(("Tiny", 3, null), (good.Name, good.Nodes.Count, good.Error));
        Assert.Equal((token, 0), (broken.Name, broken.Nodes.Count));
        Assert.StartsWith($"Model \"Models/{token}.glb\" at header: ", Assert.Single(log.Errors));
    }
}
