/*
 * Exits at once with code 0, doing no other work.
 */
namespace Embervale.Bench.EmptyConsole;

public static class Program
{
    public static int Main() => 0;
}
