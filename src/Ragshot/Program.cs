namespace Ragshot;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("ragshot");
        return 0;
    }
}
