namespace Embervale.Engine;

/// <summary>Resumes after this frame was rendered.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
