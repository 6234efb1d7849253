namespace Embervale.Engine.Animation;

/// <summary>
/// One baked vertex animation of a model: a name, its frame count and frames per second, and whether it loops.
/// The frames themselves are the renderer's business; the player only says which frame shows.
/// </summary>
public sealed class MeshAnimation
{
    public MeshAnimation()
    {
    }

    public MeshAnimation(string name, int frameCount, int frameRate = 30, bool loop = true)
    {
        Name = name;
        FrameCount = frameCount;
        FrameRate = frameRate;
        IsLooping = loop;
    }

    public string Name { get; set; } = string.Empty;

    public int FrameCount { get; set; }

    /// <summary>Frames per second.</summary>
    public int FrameRate { get; set; } = 30;

    public bool IsLooping { get; set; } = true;

    /// <summary>Seconds: frame count over frame rate.</summary>
    public float Length => FrameRate > 0 ? FrameCount / (float)FrameRate : 0f;

    public override string ToString() => $"MeshAnimation {Name} ({FrameCount} frames at {FrameRate} fps)";
}
