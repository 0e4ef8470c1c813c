namespace Nimbus.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Nimbus.Content <game folder> <output folder>");
        return 2;
    }
}
