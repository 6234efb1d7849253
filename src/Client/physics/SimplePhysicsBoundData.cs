namespace SimplePhysics;

/// <summary>The rectangle on the ground plane that keeps every body inside it while enabled.</summary>
public struct SimplePhysicsBoundData
{
    public bool enabled;

    /// <summary>Largest allowed z.</summary>
    public float up;

    /// <summary>Smallest allowed z.</summary>
    public float down;

    /// <summary>Smallest allowed x.</summary>
    public float left;

    /// <summary>Largest allowed x.</summary>
    public float right;

    public SimplePhysicsBoundData(bool enabled, float up, float down, float left, float right)
    {
        this.enabled = enabled;
        this.up = up;
        this.down = down;
        this.left = left;
        this.right = right;
    }

    internal readonly bool HasFiniteLimits =>
        float.IsFinite(up) && float.IsFinite(down) && float.IsFinite(left) && float.IsFinite(right);

    public override readonly string ToString() =>
        $"enabled={enabled} up={up} down={down} left={left} right={right}";
}
