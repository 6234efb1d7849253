/*
 * Names the condition by which SequenceScheduler decides when a sequence resumes.
 */
namespace Embervale.Engine;

internal enum SequenceWait
{
    NextFrame,
    GameTime,
    RealTime,
    Awaitable,
    EndOfFrame,
    FixedStep,
}
