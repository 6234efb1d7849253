using System.Text;
using Embervale.Engine.Animation.Gltf;
using Embervale.Engine.Assets;
using Embervale.Engine.Timeline;

namespace Embervale.Engine.Animation;

/// <summary>
/// The catalog kinds of animation data: AnimationClip, AnimatorController and Timeline, each a JSON document, and
/// Model, a binary glTF container (see <see cref="GltfAssets"/>).
/// A host adds them to its asset registry with <see cref="Register"/> before the first load.
/// </summary>
public static class AnimationAssets
{
    public const string ClipType = "AnimationClip";
    public const string ControllerType = "AnimatorController";
    public const string TimelineType = "Timeline";

    public static void Register(AssetTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(ClipType, new AssetDecoder(typeof(AnimationClip), false, s => AnimationClipJson.Parse(TextOf(s), s.Address)));
        registry.Register(ControllerType, new AssetDecoder(typeof(AnimatorController), false, s => AnimatorControllerJson.Parse(TextOf(s), s.Address)));
        // Track kinds are the runtime's (a game adds its own), so timelines are read where the runtime is current.
        registry.Register(TimelineType, new AssetDecoder(typeof(TimelineAsset), true, s => TimelineJson.Parse(TextOf(s), s.Address)));
        GltfAssets.Register(registry);
    }

    private static string TextOf(AssetSource source) => new UTF8Encoding(false).GetString(source.Bytes).TrimStart('\uFEFF');
}
