namespace Tidefolk;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tidefolk: options are listed with --help.");
        return 0;
    }
}
