namespace Embervale.Bench.LuaBridge;

/// <summary>A host class with one class operation of two numbers, exported only for the benchmarks.</summary>
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}
