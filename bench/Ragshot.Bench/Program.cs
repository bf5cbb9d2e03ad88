namespace Ragshot.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Ragshot.Bench <physics|render|audio|crowd>");
        return 2;
    }
}
