namespace Velmora.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Velmora local world");
        return 0;
    }
}
