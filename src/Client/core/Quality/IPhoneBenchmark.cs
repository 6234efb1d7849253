/*
 * Gives a fixed false verdict; the debug flag changes nothing.
 */
namespace Managers;

public sealed class IPhoneBenchmark : BenchmarkBase
{
    public override bool IsHighEnd(bool showDebugLog) => false;
}
