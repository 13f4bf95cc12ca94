namespace Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Zephan");
        return 0;
    }
}
