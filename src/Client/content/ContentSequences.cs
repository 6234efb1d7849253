using System.Collections;
using Embervale.Engine;

namespace Managers;

/// <summary>Runs the content managers' sequences that nobody waits for on the engine's frame loop.</summary>
internal static class ContentSequences
{
    public static Sequence Start(IEnumerator routine) =>
        (EngineRuntime.Current ?? throw new InvalidOperationException("No engine runtime is running; content sequences need its frame loop."))
        .StartSequence(routine);

    /// <summary>
    /// Waits for <paramref name="operation"/> only while it runs: one that finished already (a location list read
    /// from the loaded catalog, a size of nothing to download) lets the step go on in the same frame.
    /// </summary>
    public static IEnumerator Until(IAwaitable operation)
    {
        if (!operation.IsDone)
        {
            yield return operation;
        }
    }

    /// <summary>Lets frames pass for ever: the start-up stops here until the player quits or relaunches.</summary>
    public static IEnumerator Halt()
    {
        while (true)
        {
            yield return null;
        }
    }
}
