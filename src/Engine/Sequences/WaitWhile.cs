namespace Embervale.Engine;

/// <summary>Resumes the first frame the condition no longer holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : IAwaitable
{
    public bool IsDone => !condition();
}
