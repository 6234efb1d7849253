using Embervale.Engine.Particles;

namespace Embervale.Engine.Graphics;

/// <summary>What one camera sees this frame: its projection, the meshes in view, the lights and any development wire shapes.</summary>
public sealed class SceneView
{
    public SceneView(RenderCamera camera)
    {
        Camera = camera;
    }

    public RenderCamera Camera { get; set; }

    public List<MeshDraw> Draws { get; } = new();

    public List<LightData> Lights { get; } = new();

    /// <summary>Development wire shapes drawn over the meshes (see <see cref="DebugDraw"/>).</summary>
    public List<DebugShape> DebugShapes { get; } = new();

    public Color Ambient { get; set; } = new(0.25f, 0.25f, 0.3f);

    /// <summary>The frame's particles (shared by every camera's view; each faces them to its own camera), or null.</summary>
    public ParticleDrawList? Particles { get; set; }
}
