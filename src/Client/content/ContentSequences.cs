using System.Collections;
using Embervale.Engine;

namespace Managers;

/// <summary>Runs the content managers' sequences that nobody waits for on the engine's frame loop.</summary>
internal static class ContentSequences
{
    public static Sequence Start(IEnumerator routine) =>
        (EngineRuntime.Current ?? throw new InvalidOperationException("No engine runtime is running; content sequences need its frame loop."))
        .StartSequence(routine);

    /// <summary>Lets frames pass for ever: the start-up stops here until the player quits or relaunches.</summary>
    public static IEnumerator Halt()
    {
        while (true)
        {
            yield return null;
        }
    }
}
