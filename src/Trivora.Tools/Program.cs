namespace Trivora.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: trivora-tools <csv FILE | lint DIR>");
        return 2;
    }
}
