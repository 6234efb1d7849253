using System.Collections;
using Embervale.Engine;

namespace Common;

/// <summary>Runs end-of-frame callbacks for code that has no component of its own (the scripts, static helpers).</summary>
public sealed class CoroutineHelper : MonoSingletonBase<CoroutineHelper>
{
    private static readonly Embervale.Engine.WaitForEndOfFrame EndOfFrame = Embervale.Engine.WaitForEndOfFrame.Instance;

    /// <summary>Calls <paramref name="callback"/> once the current frame has been drawn; the handle stops it.</summary>
    public Sequence WaitForEndOfFrame(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return StartSequence(AtEndOfFrame(callback));
    }

    private static IEnumerator AtEndOfFrame(Action callback)
    {
        yield return EndOfFrame;
        callback();
    }
}
