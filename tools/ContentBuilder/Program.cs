namespace Embervale.ContentBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Embervale.ContentBuilder");
        return 0;
    }
}
