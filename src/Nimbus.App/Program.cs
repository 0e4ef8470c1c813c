namespace Nimbus.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Nimbus client: nothing to run yet.");
        return 0;
    }
}
