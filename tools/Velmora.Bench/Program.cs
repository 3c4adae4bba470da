namespace Velmora.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args.Contains("scene")) SceneTreeBench.Run();
        return 0;
    }
}
