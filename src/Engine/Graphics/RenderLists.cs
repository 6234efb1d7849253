namespace Embervale.Engine.Graphics;

/// <summary>
/// What one runtime draws: its enabled cameras, lights and mesh renderers, the UI systems that draw after the
/// cameras, and this frame's development wire shapes. A runtime system, so each runtime sees only its own.
/// </summary>
public sealed class RenderLists
{
    internal List<Camera> Cameras { get; } = new();

    internal List<Light> Lights { get; } = new();

    internal List<MeshRenderer> MeshRenderers { get; } = new();

    internal List<IUIRenderSource> UISources { get; } = new();

    internal List<DebugShape> DebugShapes { get; } = new();

    internal int DebugShapesFrame { get; set; } = -1;

    /// <summary>The current runtime's lists.</summary>
    internal static RenderLists Current => EngineRuntime.Require("Rendering").GetOrAddSystem<RenderLists>();
}
