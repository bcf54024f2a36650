namespace Pictavo;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Pictavo");
        return 0;
    }
}
