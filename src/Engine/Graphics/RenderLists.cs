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

    /// <summary>Adds a UI source after every source of the same or a lower order (equal orders draw in the order they came).</summary>
    internal void RegisterUISource(IUIRenderSource source)
    {
        if (UISources.Contains(source))
        {
            return;
        }

        var at = UISources.FindIndex(s => s.UIRenderOrder > source.UIRenderOrder);
        UISources.Insert(at < 0 ? UISources.Count : at, source);
    }

    /// <summary>The current runtime's lists.</summary>
    internal static RenderLists Current => EngineRuntime.Require("Rendering").GetOrAddSystem<RenderLists>();
}
