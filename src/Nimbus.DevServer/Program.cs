namespace Nimbus.DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Nimbus local stack: nothing to serve yet.");
        return 0;
    }
}
