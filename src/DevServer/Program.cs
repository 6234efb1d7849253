namespace Embervale.DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Embervale.DevServer");
        return 0;
    }
}
