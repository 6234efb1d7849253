/*
 * Prints the application name and returns 0, ignoring its arguments.
 */
namespace Embervale.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Embervale.App");
        return 0;
    }
}
