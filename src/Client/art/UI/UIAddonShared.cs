using Embervale.Engine;
using Embervale.Engine.UI.Effects;

namespace Art.UI;

/// <summary>The runtime's one parameter texture and material cache for UI effects; uploads the strengths before the canvases draw.</summary>
public sealed class UIAddonShared : IFrameSystem
{
    public ParameterTexture ParamTex { get; } = new(4, 1024, "_ParamTex");

    public MaterialCache Materials { get; } = new();

    public static UIAddonShared Of(EngineRuntime? runtime) => (runtime ?? EngineRuntime.Require("A UI effect")).GetOrAddSystem<UIAddonShared>();

    public void BeforeRender() => ParamTex.UploadIfNeeded();
}
