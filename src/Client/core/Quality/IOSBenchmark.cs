/*
 * Answers false for every device, without measuring or logging anything.
 */
namespace Managers;

public sealed class IOSBenchmark : BenchmarkBase
{
    public override bool IsHighEnd(bool showDebugLog) => false;
}
