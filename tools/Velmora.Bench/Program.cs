namespace Velmora.Bench;

public static class Program
{
    static readonly string[] Known = ["scene", "json", "snapshot", "text", "sprites", "widgets", "map", "map-pan", "audio", "defences", "world-queue"];

    /// <summary>
    /// Runs every benchmark of the hot paths, or only those named ("scene", "json", "snapshot", "text", "sprites",
    /// "widgets", "map", "map-pan", "audio", "defences", "world-queue"); "client [--no-bake] [--pans] [--one-world]" alone measures the whole game against a full local world
    /// (with --pans only its panning frames; with --one-world without the second world of 20 nations), and "client --overview" only the open
    /// overview over a shorter pan, as a quicker measure.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.FirstOrDefault() == "client")
            return ClientBench.Run(bake: !args.Contains("--no-bake"), pansOnly: args.Contains("--pans"),
                oneWorld: args.Contains("--one-world"), overviewOnly: args.Contains("--overview"));
        var unknown = args.Where(a => !Known.Contains(a)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"bench: unknown benchmark \"{unknown[0]}\"; known: {string.Join(", ", Known)}");
            return 2;
        }
        if (args.Length == 0 || args.Contains("scene"))
            SceneTreeBench.Run();
        if (args.Length == 0 || args.Contains("json"))
            JsonBench.Run();
        if (args.Length == 0 || args.Contains("snapshot"))
            WorldSnapshotBench.Run();
        if (args.Length == 0 || args.Contains("text"))
            TextBench.Run();
        if (args.Length == 0 || args.Contains("sprites"))
        {
            int failed = SpriteFieldBench.Run();
            if (failed != 0) return failed;
        }
        if (args.Length == 0 || args.Contains("map"))
            MapStreamingBench.Run();
        if (args.Length == 0 || args.Contains("map-pan"))
            MapPanBench.Run(Path.Combine(ClientBench.FindRoot(), "artifacts", "content"));
        if (args.Length == 0 || args.Contains("audio"))
            AudioMixBench.Run();
        if (args.Length == 0 || args.Contains("defences"))
            DefenceStrikeBench.Run();
        if (args.Length == 0 || args.Contains("world-queue"))
            WorldQueueBench.Run();
        if (args.Length == 0 || args.Contains("widgets"))
            return WidgetPageBench.Run();
        return 0;
    }
}
