namespace Embervale.Engine.Graphics;

/// <summary>What one renderer quality level allows: the renderer reads these budgets each frame.</summary>
public sealed class QualityLevel
{
    public string name = "Level";
    public bool shadows;
    public int antiAliasing;
    public int maxParticles = 500;
    public float renderScale = 1f;
}
